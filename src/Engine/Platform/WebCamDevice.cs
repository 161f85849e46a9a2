namespace Engine;

/// <summary>A camera the platform offers, by the name a <see cref="WebCamTexture"/> opens it with.</summary>
public readonly record struct WebCamDevice(string Name, bool IsFrontFacing);

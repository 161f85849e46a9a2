using Engine;
using Engine.Networking;

namespace Quill.Loaders;

/// <summary>A web loader whose answer is decoded into a texture (PNG or JPEG).</summary>
public class WebRequestTextureLoader : WebRequestLoader
{
    /// <summary>Whether the texture keeps its pixels readable on the CPU side; default false.</summary>
    public bool IsReadable { get; private set; }

    public Texture2D? Texture2D => WebRequest?.Texture;

    public WebRequestTextureLoader SetReadable(bool readable)
    {
        IsReadable = readable;
        return this;
    }

    public override WebRequest GetRequest() => WebRequest.GetTexture(GetUrl(), !IsReadable);
}

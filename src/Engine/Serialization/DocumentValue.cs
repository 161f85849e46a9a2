namespace Engine;

/// <summary>A plain value a document gives a component's member, with the component's class and the value's JSON path.</summary>
public sealed record DocumentValue(Type ComponentType, string JsonPath, object? Value);

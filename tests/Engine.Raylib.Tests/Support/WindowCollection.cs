namespace Engine.Raylib.Tests;

/// <summary>Window tests share one hidden window and never run in parallel.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<HiddenWindow>
{
    public const string NAME = "window";
}

namespace Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every loaded scene (objects marked to survive excepted) before loading.</summary>
    Single,

    /// <summary>Loads beside the scenes already loaded.</summary>
    Additive,
}

using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>What a <see cref="LuaFieldPair"/> holds; stored as a 32-bit integer in scene data. Values 4 to 6 are not assigned.</summary>
[LuaExport]
public enum LuaFieldType
{
    /// <summary><c>V</c>: a scene object.</summary>
    SceneObject = 0,

    /// <summary><c>V1</c>.</summary>
    String = 1,

    /// <summary><c>V2</c>.</summary>
    Number = 2,

    /// <summary><c>V2</c>; non-zero is true.</summary>
    Boolean = 3,

    /// <summary><c>V</c>: a <see cref="LuaBehaviour"/>, standing for its table.</summary>
    LuaTable = 7,

    /// <summary><c>V</c>: a component.</summary>
    Component = 8,

    /// <summary><c>V</c>: an asset (texture, material, clip and the like).</summary>
    Asset = 9,
}

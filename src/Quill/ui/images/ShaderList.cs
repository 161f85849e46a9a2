using Engine;

namespace Quill.UI;

/// <summary>Keeps references to shaders that content must ship, so packing keeps them although nothing else names them.</summary>
public sealed class ShaderList : Behaviour
{
    public Shader[] List { get; set; } = [];
}

using Engine;

namespace Quill.UI;

/// <summary>Marks an object of a chess board for content tools; it does nothing at run time.</summary>
public sealed class ChessGizmos : Behaviour
{
}

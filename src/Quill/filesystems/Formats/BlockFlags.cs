namespace Quill.FileSystems;

/// <summary>How a package block's bytes are stored.</summary>
[Flags]
public enum BlockFlags : byte
{
    Plain = 0,

    /// <summary>A raw DEFLATE stream that inflates to the block's size.</summary>
    Compressed = 1,
}

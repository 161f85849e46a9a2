namespace Quill.FileSystems;

public enum IndexEntryType : byte
{
    /// <summary>The entry's object is the file itself.</summary>
    Plain = 0,

    /// <summary>The entry's object is a package whose blocks hold further files.</summary>
    Pkg = 1,
}

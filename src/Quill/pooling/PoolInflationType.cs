namespace Quill.Pooling;

/// <summary>How an empty scene-object pool grows.</summary>
public enum PoolInflationType
{
    /// <summary>One copy at a time.</summary>
    Increment = 0,

    /// <summary>As many copies as are in use.</summary>
    Double = 1,
}

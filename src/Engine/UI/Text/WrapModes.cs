namespace Engine.UI;

/// <summary>What a text does with lines wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks lines at the rectangle's width.</summary>
    Wrap = 0,

    /// <summary>Lets lines run past the rectangle; only line ends break.</summary>
    Overflow = 1,
}

/// <summary>What a text does with lines below its rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Drops lines that do not fit wholly.</summary>
    Truncate = 0,

    /// <summary>Draws every line, past the rectangle's bottom too.</summary>
    Overflow = 1,
}

namespace Quill.Engines.Wuziqi;

/// <summary>What a stone makes along one line, weakest first.</summary>
public enum Threat : byte
{
    None = 0,
    /// <summary>Two that can grow into an open three.</summary>
    Two = 1,
    /// <summary>A three that can only become a simple four.</summary>
    Three = 2,
    /// <summary>A three that can become an open four.</summary>
    OpenThree = 3,
    /// <summary>One point left to a five.</summary>
    Four = 4,
    /// <summary>Two or more points to a five: cannot be stopped.</summary>
    OpenFour = 5,
    Five = 6,
    /// <summary>Six or more in a row: a win in free-style, nothing in standard.</summary>
    Overline = 7,
}

namespace Quill.Engines;

/// <summary>
/// What bounds a search: a player level (1 to 5) and/or explicit limits. Zero means "not given"; a level
/// fills in the limits it implies, explicit ones override them.
/// </summary>
public readonly record struct SearchLimits(int Level = 0, double Seconds = 0, long Nodes = 0, int Depth = 0)
{
    public const int MIN_LEVEL = 1;
    public const int MAX_LEVEL = 5;

    /// <summary>Throws a clear error for a level outside 1..5 or negative limits.</summary>
    public void Validate()
    {
        if (Level != 0 && (Level < MIN_LEVEL || Level > MAX_LEVEL))
        {
            throw new ArgumentException($"level must be from {MIN_LEVEL} to {MAX_LEVEL}, got {Level}");
        }
        if (Seconds < 0 || double.IsNaN(Seconds) || double.IsInfinity(Seconds))
        {
            throw new ArgumentException($"time must be a positive number of seconds, got {Seconds}");
        }
        if (Nodes < 0)
        {
            throw new ArgumentException($"nodes must not be negative, got {Nodes}");
        }
        if (Depth < 0)
        {
            throw new ArgumentException($"depth must not be negative, got {Depth}");
        }
        if (Level == 0 && Seconds == 0 && Nodes == 0 && Depth == 0)
        {
            throw new ArgumentException("a search needs a level, a time, a node or a depth limit");
        }
    }

    /// <summary>These limits with the level's defaults under the explicit ones.</summary>
    public SearchLimits Over(SearchLimits levelDefaults) => new(
        Level,
        Seconds > 0 ? Seconds : levelDefaults.Seconds,
        Nodes > 0 ? Nodes : levelDefaults.Nodes,
        Depth > 0 ? Depth : levelDefaults.Depth);
}

namespace Quill.Bench;

/// <summary>Something a benchmark needs from the machine beyond .NET.</summary>
public enum Requirement
{
    /// <summary>An X display (DISPLAY set; Xvfb will do) for a hidden raylib window.</summary>
    Display,

    Nginx,

    Curl,

    Python3,
}

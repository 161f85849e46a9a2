namespace Quill.Engines.Wuziqi;

/// <summary>Free-style: five or more in a row wins. Standard: exactly five wins; six or more does not.</summary>
public enum Rule
{
    Freestyle = 0,
    Standard = 1,
}

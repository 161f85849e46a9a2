namespace Engine.Raylib.Tests;

/// <summary>
/// A test that needs an X display; skipped with a message without one, except on CI (CI=true),
/// which always provides Xvfb, so a missing display there fails the test instead of hiding it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && !string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Skip = "No X display: set DISPLAY (for example run Xvfb :91 and DISPLAY=:91) to run window tests.";
        }
    }
}

using Quill.Engines.Peers;

namespace Quill.Engines.Tests.Support;

/// <summary>A test that needs another engine program from Debian; skipped, saying so, where it is not installed (CI installs it).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PeerTheoryAttribute : TheoryAttribute
{
    public PeerTheoryAttribute(string program)
    {
        if (PeerProcess.Find(program) is null)
        {
            Skip = $"{program} is not installed: apt-get install {program} (.ci/run does) to run the cross-checks against it.";
        }
    }
}

/// <inheritdoc cref="PeerTheoryAttribute"/>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PeerFactAttribute : FactAttribute
{
    public PeerFactAttribute(string program)
    {
        if (PeerProcess.Find(program) is null)
        {
            Skip = $"{program} is not installed: apt-get install {program} (.ci/run does) to run the cross-checks against it.";
        }
    }
}

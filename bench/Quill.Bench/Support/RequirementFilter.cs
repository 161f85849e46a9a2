using System.Reflection;
using BenchmarkDotNet.Filters;
using BenchmarkDotNet.Running;
using Quill.DevServer.Nginx;

namespace Quill.Bench;

/// <summary>
/// Leaves out the benchmarks whose <see cref="RequiresAttribute"/> the machine cannot meet and
/// tells once per class what is missing, so a run without a display or nginx still runs the rest.
/// </summary>
public sealed class RequirementFilter : IFilter
{
    readonly HashSet<Type> mReported = [];

    public bool Predicate(BenchmarkCase benchmarkCase)
    {
        var type = benchmarkCase.Descriptor.Type;
        foreach (var requires in type.GetCustomAttributes<RequiresAttribute>())
        {
            var missing = Missing(requires.Requirement);
            if (missing is not null)
            {
                if (mReported.Add(type))
                {
                    Console.WriteLine($"Skipping {type.Name}: {missing}");
                }
                return false;
            }
        }
        return true;
    }

    /// <summary>Why the requirement is not met here, or null when it is.</summary>
    public static string? Missing(Requirement requirement) => requirement switch
    {
        Requirement.Display => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display (start Xvfb and set DISPLAY)" : null,
        Requirement.Nginx => NginxServer.FindBinary() is null ? "nginx is not installed (apt-get install nginx)" : null,
        Requirement.Curl => OnPath("curl") ? null : "curl is not installed (apt-get install curl)",
        Requirement.Python3 => OnPath("python3") ? null : "python3 is not installed (apt-get install python3)",
        _ => throw new ArgumentOutOfRangeException(nameof(requirement), requirement, null),
    };

    static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(directory => File.Exists(Path.Combine(directory, program)));
}

using Quill.DevServer.Nginx;
namespace Quill.Tests.Support;

/// <summary>A test that needs the nginx binary; skipped, saying so, where none is installed (CI installs it).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.FindBinary() is null)
        {
            Skip = "nginx is not installed: apt-get install nginx (.ci/run does) to run the tests against it.";
        }
    }
}

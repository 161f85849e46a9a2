namespace Quill.Tests.Support;

/// <summary>A test that mounts a <see cref="SmallDisk"/>; skipped, saying why, where mounting is not allowed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (SmallDisk.Unavailable is { } reason)
        {
            Skip = reason;
        }
    }
}

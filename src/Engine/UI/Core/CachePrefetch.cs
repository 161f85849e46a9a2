using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.UI;

/// <summary>
/// Asks the processor to bring objects into the cache ahead of their use. An update that visits a
/// thousand graphics finds each one's objects evicted by the others' work since it last touched
/// them; fetching the next ones while the current one is built hides that wait. Only a hint: an
/// object the collector moved in between costs a wasted fetch, never a fault.
/// </summary>
internal static unsafe class CachePrefetch
{
    const int LINE = 64;

    /// <summary>Fetches the first <paramref name="bytes"/> of the object.</summary>
    public static void Object(object? value, int bytes)
    {
        if (!Sse.IsSupported || value is null)
        {
            return;
        }
        var address = *(byte**)Unsafe.AsPointer(ref value);
        for (var offset = 0; offset < bytes; offset += LINE)
        {
            Sse.Prefetch0(address + offset);
        }
    }
}

using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The cameras, renderers and canvases of one engine run that are enabled, in enabling order.
/// Kept per engine loop so a new run (a new test) never sees the last one's objects.
/// </summary>
public sealed class RenderRegistry
{
    static readonly ConditionalWeakTable<EngineLoop, RenderRegistry> mByLoop = [];
    static readonly RenderRegistry mDetached = new();

    internal List<Camera> Cameras { get; } = [];
    internal List<Renderer> Renderers { get; } = [];
    internal List<IRenderCanvas> Canvases { get; } = [];

    /// <summary>Sorting groups enabled now; while there are none, renderers sort without looking for one.</summary>
    internal int EnabledSortingGroups { get; set; }

    /// <summary>The registry of the running engine (a detached one when none runs).</summary>
    public static RenderRegistry Current => EngineLoop.Current is { } loop ? mByLoop.GetValue(loop, static _ => new RenderRegistry()) : mDetached;

    /// <summary>Gives a canvas to the cameras: it draws after the renderers of its camera (or over everything when it has none).</summary>
    public void AddCanvas(IRenderCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (!Canvases.Contains(canvas))
        {
            Canvases.Add(canvas);
        }
    }

    public bool RemoveCanvas(IRenderCanvas canvas) => Canvases.Remove(canvas);
}

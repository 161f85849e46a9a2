using System.Collections;
using Engine;

namespace Engine.Tests;

/// <summary>A behaviour that writes every hook it receives, tagged with its object's name, to a shared journal.</summary>
public class Probe : Behaviour
{
    /// <summary>The journal new probes write to, so hooks that run inside AddComponent are caught too.</summary>
    public static List<string> CurrentJournal { get; set; } = [];

    public List<string> Journal { get; set; } = CurrentJournal;

    public Action<Probe>? OnUpdate { get; set; }

    void Note(string hook) => Journal.Add($"{Name}.{hook}");

    protected internal override void Awake() => Note("Awake");

    protected internal override void OnEnable() => Note("OnEnable");

    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Note("LateUpdate");

    protected internal override void FixedUpdate() => Note("FixedUpdate");

    protected internal override void OnDisable() => Note("OnDisable");

    protected internal override void OnDestroy() => Note("OnDestroy");

    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");

    protected internal override void OnApplicationPause(bool isPaused) => Note($"Pause({isPaused})");

    protected internal override void OnApplicationQuit() => Note("Quit");

    public IEnumerator Record(string label, object? wait, int steps = 3)
    {
        for (var i = 0; i < steps; i++)
        {
            Journal.Add($"{label}{i}");
            yield return wait;
        }
        Journal.Add($"{label}-end");
    }
}

/// <summary>A behaviour that overrides no hook at all.</summary>
public sealed class Quiet : Behaviour
{
}

/// <summary>Writes into a journal when the frame loop renders, so tests can place events around it.</summary>
public sealed class JournalPipeline(List<string> journal) : IRenderPipeline
{
    public void Render() => journal.Add("Render");
}

/// <summary>Collects console log entries while attached.</summary>
public sealed class CapturedLog : ILogSink, IDisposable
{
    readonly List<(LogType Type, string Message)> mEntries = [];

    public CapturedLog() => Debug.AddSink(this);

    public IReadOnlyList<(LogType Type, string Message)> Entries
    {
        get
        {
            lock (mEntries)
            {
                return [.. mEntries];
            }
        }
    }

    public void Write(LogType type, string message, object? context)
    {
        lock (mEntries)
        {
            mEntries.Add((type, message));
        }
    }

    public void Dispose() => Debug.RemoveSink(this);
}

using Engine;
using Quill.Logging;

namespace Quill;

/// <summary>
/// The engine host component: ticks the registered <see cref="IUpdatable"/> objects once per frame
/// and announces changes of the screen size and of the safe area.
/// </summary>
[Singleton]
public sealed class QuillEngine : Behaviour, IGameEngine
{
    static readonly Log mLog = LogManager.GetLogger(typeof(QuillEngine));
    static bool mIsInitialized;

    Rect mLastSafeArea;
    int mLastScreenHeight;
    int mLastScreenWidth;
    readonly List<IUpdatable> mUpdatables = [];

    /// <summary>Raised when the screen's safe-area rectangle changed since the last frame.</summary>
    public event Action? ScreenSafeAreaChanged;

    /// <summary>Raised when the screen's width or height changed since the last frame; before the safe-area event.</summary>
    public event Action? ScreenSizeChanged;

    /// <summary>The live host component.</summary>
    public static QuillEngine? Instance { get; private set; }

    /// <summary>Set when the application quits; other parts skip clean-up work while it is set.</summary>
    public static bool IsShuttingDown { get; private set; }

    /// <summary>Load-time initializer: creates the host under the singleton root. A second call does nothing.</summary>
    [LoadTimeInitializer]
    public static void Initialize()
    {
        if (mIsInitialized)
        {
            return;
        }
        mIsInitialized = true;
        Loaders.WebContentSources.Install();
        Instance = Singleton.Get<QuillEngine>();
    }

    public void RegisterUpdatable(IUpdatable updatable)
    {
        ArgumentNullException.ThrowIfNull(updatable);
        mUpdatables.Add(updatable);
    }

    public void UnregisterUpdatable(IUpdatable updatable)
    {
        ArgumentNullException.ThrowIfNull(updatable);
        mUpdatables.Remove(updatable);
    }

    protected override void Awake()
    {
        Instance = this;
        mLastScreenWidth = Screen.Width;
        mLastScreenHeight = Screen.Height;
        mLastSafeArea = Screen.SafeArea;
    }

    protected override void Update()
    {
        CheckScreen();
        // Re-read the count each step: an updatable registered during the walk is ticked this frame.
        for (var i = 0; i < mUpdatables.Count; i++)
        {
            var updatable = mUpdatables[i];
            try
            {
                updatable.Update();
            }
            catch (Exception e)
            {
                mLog.ErrorFormat("[QuillEngine]update failed -> {0} Stack={1}", e.Message, e.StackTrace);
            }
        }
    }

    void CheckScreen()
    {
        var width = Screen.Width;
        var height = Screen.Height;
        if (width != mLastScreenWidth || height != mLastScreenHeight)
        {
            ScreenSizeChanged?.Invoke();
            mLastScreenWidth = width;
            mLastScreenHeight = height;
        }
        var safeArea = Screen.SafeArea;
        if (safeArea != mLastSafeArea)
        {
            ScreenSafeAreaChanged?.Invoke();
            mLastSafeArea = safeArea;
        }
    }

    protected override void OnApplicationQuit() => IsShuttingDown = true;

    /// <summary>Forgets the host and the shutdown state (a new engine run starts so).</summary>
    internal static void Reset()
    {
        Instance = null;
        IsShuttingDown = false;
        mIsInitialized = false;
    }
}

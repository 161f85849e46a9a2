using System.Collections;
using Engine;
using LuaBridge;

namespace Quill;

/// <summary>
/// The splash screen that covers the first seconds; it lives in its own scene, which the hall
/// scripts load with <see cref="Initialize"/> and drop with <see cref="Dispose"/>.
/// </summary>
[LuaExport]
public class SplashScreen : Behaviour
{
    public const string SceneName = "SplashScreen";

    float mBeginTime;
    bool mIsMarkedSkippable;
    Scene? mScene;

    /// <summary>Minimum display time in seconds of game time; set on the component in the splash scene.</summary>
    public float Duration { get; set; }

    /// <summary>The splash component once found.</summary>
    public static SplashScreen? Instance { get; private set; }

    /// <summary>True after <see cref="MarkAsSkippable"/>, or once more than <see cref="Duration"/> seconds have passed since the first frame.</summary>
    public bool IsSkippable => mIsMarkedSkippable || Time.ScaledTime - mBeginTime > Duration;

    /// <summary>Loads the splash scene beside the current one and, a frame later, takes its component as <see cref="Instance"/>.</summary>
    public static void Initialize() => CoroutineManager.StartNew(Load());

    public void MarkAsSkippable() => mIsMarkedSkippable = true;

    /// <summary>Unloads the splash scene in the background and forgets the component.</summary>
    public void Dispose()
    {
        if (mScene is { IsLoaded: true } scene)
        {
            SceneManager.UnloadSceneAsync(scene);
        }
        mScene = null;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void Start() => mBeginTime = Time.ScaledTime;

    static IEnumerator Load()
    {
        SceneManager.LoadSceneAsync(SceneName, LoadSceneMode.Additive);
        yield return null;
        for (var i = 0; i < SceneManager.SceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            foreach (var root in scene.GetRootGameObjects())
            {
                if (root.GetComponentInChildren<SplashScreen>(includeInactive: true) is { } splash)
                {
                    splash.mScene = scene;
                    Instance = splash;
                    yield break;
                }
            }
        }
    }
}

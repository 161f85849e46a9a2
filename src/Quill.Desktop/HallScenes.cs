using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Quill.Desktop;

/// <summary>
/// The program's scenes: the first one carries the hall's boot component, the event system and the
/// start-up error screen; "SplashScreen" carries the splash component the hall scripts load.
/// </summary>
static class HallScenes
{
    public const string FIRST_SCENE = "Hall";
    public const float SPLASH_DURATION = 1.5f;

    /// <summary>The --lua-dir directory handed to the boot component's script environment, or none.</summary>
    public static string? LuaDirectory { get; set; }

    public static void Register()
    {
        SceneManager.Register(new SceneDescription(FIRST_SCENE, BuildFirst));
        SceneManager.Register(new SceneDescription(SplashScreen.SceneName, BuildSplash));
    }

    static void BuildFirst(Scene scene)
    {
        new GameObject("StartupClock").AddComponent<StartupClock>();
        NativeBridgeObjects.Create();
        var boot = new GameObject("Bootstrap").AddComponent<Marlow.Hall.Bootstrap>();
        // The scripts start with the first frame, so the directory is in place before the first require.
        if (LuaDirectory is not null && boot.LuaModule is LuaModule module)
        {
            module.AddScriptDirectory(LuaDirectory);
        }
        new GameObject("EventSystem").AddComponent<EventSystem>();
        new GameObject("StartupError").AddComponent<StartupErrorScreen>();
    }

    static void BuildSplash(Scene scene)
    {
        var canvas = Screens.NewCanvas("SplashScreen", 900);
        canvas.GameObject.AddComponent<SplashScreen>().Duration = SPLASH_DURATION;
        Screens.Stretch(Screens.Panel("Background", canvas.Transform, Screens.BACKGROUND).RectTransform);
        var title = Screens.Label("Title", canvas.Transform, "Quill", 96);
        Screens.Place(title.RectTransform, new Vector2(0f, 20f), new Vector2(800f, 140f));
        var subtitle = Screens.Label("Subtitle", canvas.Transform, "游戏大厅", 32);
        subtitle.Color = Screens.MUTED;
        Screens.Place(subtitle.RectTransform, new Vector2(0f, -70f), new Vector2(600f, 60f));
    }
}

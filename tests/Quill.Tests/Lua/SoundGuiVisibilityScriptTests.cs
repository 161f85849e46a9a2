/*
 * Covers sound, renderer visibility and immediate-mode GUI as scripts see them, on a headless
 * engine. Each test hands host objects to Lua as globals or creates them in the script, steps a
 * chosen number of frames, and reads back what the script recorded. Audio settings and the
 * graphics device are static, so Dispose replaces or resets them after the sandbox is gone.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;
using LuaBridge;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

[Collection(GlobalStateCollection.NAME)]
public sealed class SoundGuiVisibilityScriptTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly LuaModule mModule = new();

    public SoundGuiVisibilityScriptTests()
    {
        Quill.FileSystems.FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
        AudioSettings.Reset();
    }

    public void Dispose()
    {
        mModule.Unload();
        Quill.FileSystems.FileSystem.Default = null!;
        mHost.Dispose();
        Graphics.Device = new RecordingGraphicsDevice();
        AudioSettings.Reset();
    }

    /// <summary>A WAV file of a tenth of a second of silence, 8 kHz mono 16-bit.</summary>
    static byte[] TenthOfASecond()
    {
        // 8000 samples per second times 0.1 s.
        const int FRAMES = 800;
        // A 44-byte header plus two bytes per sample, 1644 in all; the samples stay zero, which is
        // silence.
        var file = new byte[44 + FRAMES * 2];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 1644 - 8 = 1636.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + FRAMES * 2);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], 8000);
        // Bytes per second: 8000 samples of 2 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], 16000);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], FRAMES * 2);
        return file;
    }

    [Fact]
    public void Scripts_play_sounds_and_read_their_state()
    {
        mModule.Env!.SetGlobal("tick", AudioClip.Load("tick", TenthOfASecond()));
        mModule.DoString("""
            local go = Engine.GameObject('speaker')
            src = go:AddComponent(Engine.AudioSource)
            src.Clip = tick
            src.Loop = true
            src.Volume = 0.5
            src:Play()
            src:PlayOneShot(tick, 0.25)
            Engine.AudioListener.Volume = 0.8
            """);
        // 0.15 s of playback on a 0.1 s clip wraps once, so the looping source stands at 0.05 and
        // is still playing.
        mHost.Step(3, 0.05f);

        object?[] r = mModule.DoString("return src.IsPlaying, src.Time, tick.Length, tick.Format, Engine.AudioSettings.IsSilent, Engine.AudioListener.Volume");
        Assert.Equal(true, r[0]);
        Assert.Equal(0.05, (double)r[1]!, 3);
        Assert.Equal(0.1, (double)r[2]!, 3);
        Assert.Equal((long)AudioFormat.Wav, r[3]);
        Assert.Equal(true, r[4]);
        Assert.Equal(0.8, (double)r[5]!, 3);
        // The listener volume is static, so the script's 0.8 is put back to full.
        AudioListener.Volume = 1f;
    }

    [Fact]
    public void Scripts_subscribe_to_a_renderer_becoming_visible_and_invisible()
    {
        mHost.Engine.RenderPipeline = new RenderPipeline();
        Graphics.Device = new RecordingGraphicsDevice();
        Screen.SetSize(800, 600);
        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        var sprite = new GameObject("piece").AddComponent<SpriteRenderer>();
        // 16 pixels at 16 pixels per unit make a sprite one unit wide, centred on its pivot in
        // front of the camera.
        sprite.Sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0, 0, 16, 16), new Vector2(0.5f), 16f);
        mModule.Env!.SetGlobal("piece", sprite);
        mModule.DoString("""
            seen = {}
            piece:BecameVisible('+', function() seen[#seen + 1] = 'visible' end)
            piece:BecameInvisible('+', function() seen[#seen + 1] = 'invisible' end)
            """);

        mHost.Step();
        // Far outside the camera's view, so the following frames have to raise BecameInvisible.
        sprite.Transform.Position = new Vector3(100, 0, 0);
        mHost.Step(2);

        Assert.Equal("visible,invisible", mModule.DoString("return table.concat(seen, ',')")[0]);
        Assert.Equal(false, mModule.DoString("return piece.IsVisible")[0]);
        EngineObject.DestroyImmediate(sprite.GameObject);
    }

    /// <summary>
    /// Forwards each OnGUI call to a Lua function, and does nothing while Draw is null.
    /// </summary>
    sealed class ScriptPanel : Behaviour
    {
        public LuaFunction? Draw { get; set; }

        protected override void OnGUI() => Draw?.Call();
    }

    /// <summary>
    /// Feeds press and release in a single poll, so one frame carries a complete click.
    /// </summary>
    sealed class Tap(Vector2 at) : IInputSource
    {
        public void Poll()
        {
            Input.FeedMousePosition(at);
            Input.FeedMouseButton(0, true);
            Input.FeedMouseButton(0, false);
        }
    }

    [Fact]
    public void Scripts_draw_with_the_immediate_GUI_and_see_a_button_clicked()
    {
        Screen.SetSize(800, 600);
        mModule.DoString("""
            clicks, kinds = 0, {}
            function ongui()
                kinds[#kinds + 1] = Engine.Event.Current.Type
                Engine.GUI.Box(Engine.Rect(0, 0, 200, 100), 'score')
                if Engine.GUI.Button(Engine.Rect(10, 10, 80, 30), 'OK') then clicks = clicks + 1 end
            end
            """);
        var panel = new GameObject("panel").AddComponent<ScriptPanel>();
        panel.Draw = mModule.Env!.GetFunction("ongui");
        mHost.Step();
        // Forgets the events of the warm-up frame, so that the indices below count from the tap.
        mModule.DoString("kinds = {}");

        // Mouse y counts from the bottom and GUI y from the top: 600 - 25 is GUI y 25, inside the
        // button's 10 to 40, and x 50 lies within 10 to 90.
        mHost.Engine.InputSource = new Tap(new Vector2(50, 600 - 25));
        mHost.Step();
        // Without a source the next frame gets no new tap, so a click count of 1 also shows that
        // the click is not repeated.
        mHost.Engine.InputSource = null;
        mHost.Step();

        // Mouse down and up sit at positions 2 and 4, so another OnGUI call comes before each of
        // them.
        object?[] r = mModule.DoString("return clicks, kinds[2], kinds[4], Engine.EventType.Repaint");
        Assert.Equal(new object?[] { 1L, (long)EventType.MouseDown, (long)EventType.MouseUp, (long)EventType.Repaint }, r);
        // The function handle is released while its Lua environment is still loaded, and Draw is
        // cleared so that a later OnGUI cannot call it.
        panel.Draw!.Dispose();
        panel.Draw = null;
    }
}

/*
 * Drives the blur components in a headless engine with a 320x240 screen, stepping frames by hand
 * and looking at state rather than at a drawn picture. Pass counts, texture sizes, texture
 * identity and the texture's version number show when a component captured, blurred or did
 * nothing. Only the texture blur is compared pixel by pixel, against the reference blur. The order
 * of setting, stepping and checking matters, because much of the work happens during a frame.
 */
using Engine;
using Marlow.Hall;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Blur;

[Collection(GlobalStateCollection.NAME)]
public sealed class BlurComponentTests : IDisposable
{
    readonly HostSandbox mHost = new();

    public BlurComponentTests() => Screen.SetSize(320, 240);

    public void Dispose() => mHost.Dispose();

    [Theory]
    // A capture runs pass 1; each later interval one more, up to 16 in all.
    [InlineData(30f, 15, 16)]
    [InlineData(30f, 40, 16)]
    [InlineData(30f, 5, 6)]
    [InlineData(0f, 40, 1)]
    [InlineData(-1f, 40, 1)]
    public void The_gpu_blur_runs_one_pass_per_interval_up_to_its_maximum(float rate, int frames, int passes)
    {
        var source = ScreenBlurSource.Instance;
        // A rate of zero or below leaves only the capture's own pass, so 40 frames still give 1.
        // At 30 per second, 5 frames give 1 + 5 = 6, and 15 frames reach 16, where 40 frames stay
        // too.
        source.MaxUpdateRate = rate;
        Assert.False(source.Enabled);

        source.Capture();
        Assert.True(source.Enabled);
        Assert.Equal(1, source.IterationTimes);
        // 0.04 s frames: each at least one interval of 1/30 s, never two.
        mHost.Step(frames, 0.04f);

        Assert.Equal(passes, source.IterationTimes);
        Assert.True(source.Enabled);
    }

    [Fact]
    public void The_gpu_blur_textures_follow_the_downsampled_screen_and_are_made_again_after_it_changed_size()
    {
        var source = ScreenBlurSource.Instance;
        source.Prewarm();
        var first = source.BlurredScreen!;
        // The default reduction is to a quarter of each side: 320x240 becomes 80x60.
        Assert.Equal((80, 60), (first.Width, first.Height));
        Assert.Equal(FilterMode.Bilinear, first.FilterMode);

        source.Capture();
        // A capture at an unchanged size reuses the prewarmed texture instead of making another.
        Assert.Same(first, source.BlurredScreen);

        Screen.SetSize(640, 480);
        mHost.Step();
        // A value of 1 halves each side, so the 640x480 screen gives 320x240.
        source.Downsample = 1;
        source.Capture();
        Assert.Equal((320, 240), (source.BlurredScreen!.Width, source.BlurredScreen.Height));
        Assert.NotSame(first, source.BlurredScreen);
        // The replaced texture must have been given back, not just dropped.
        Assert.False(first.IsTemporary);
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(0f, 0.125f)]
    [InlineData(0.5f, 0.5f)]
    public void The_hall_blurs_sample_level_stays_between_an_eighth_and_one(float set, float stored)
    {
        // The level is static and would outlive this test, so it is put back even when the
        // assertion fails.
        var before = ScreenBlurEffect.SampleLevel;
        try
        {
            ScreenBlurEffect.SampleLevel = set;
            Assert.Equal(stored, ScreenBlurEffect.SampleLevel);
        }
        finally
        {
            ScreenBlurEffect.SampleLevel = before;
        }
    }

    [Fact]
    public void The_hall_blur_builds_up_over_half_a_second_and_follows_screen_size_changes()
    {
        var effect = new GameObject("blur").AddComponent<ScreenBlurEffect>();
        // An eighth of each side of the 320x240 screen.
        Assert.Equal((40, 30), (ScreenBlurEffect.CaptureTexture!.Width, ScreenBlurEffect.CaptureTexture.Height));
        Assert.Equal(0f, ScreenBlurEffect.Progress);

        mHost.Step(1, 0.125f);
        // 0.125 s of the half second is exactly 0.25. The step lengths are binary fractions, so
        // the floats can be compared without a tolerance.
        Assert.Equal(0.25f, ScreenBlurEffect.Progress);
        Assert.True(effect.GetComponent<MeshRenderer>()!.Enabled);
        mHost.Step(3, 0.125f);
        Assert.Equal(1f, ScreenBlurEffect.Progress);
        // One more apply at the end of the build-up, then nothing.
        mHost.Step();
        // The version rises when new pixels are applied, so an unchanged number over five frames
        // proves the effect has come to rest.
        var version = ScreenBlurEffect.CaptureTexture.Version;
        mHost.Step(5);
        Assert.Equal(version, ScreenBlurEffect.CaptureTexture.Version);

        // Kept aside because the property returns the new texture after the resize, and the old
        // one must be seen destroyed.
        var small = ScreenBlurEffect.CaptureTexture;
        Screen.SetSize(640, 480);
        mHost.Step();
        Assert.Equal((80, 60), (ScreenBlurEffect.CaptureTexture.Width, ScreenBlurEffect.CaptureTexture.Height));
        Assert.False(small.IsAlive);
        Assert.Same(ScreenBlurEffect.CaptureTexture, effect.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);

        // Enabling again starts the build-up from zero, although it had finished before.
        effect.Enabled = false;
        effect.Enabled = true;
        Assert.Equal(0f, ScreenBlurEffect.Progress);
    }

    [Fact]
    public void The_static_blur_reblurs_only_on_frames_where_its_strength_changed()
    {
        var (effect, renderer) = StaticEffect<ScreenBlurStaticEffect>();
        // The renderer stays hidden until the first frame has delivered a capture, so no unblurred
        // material shows.
        Assert.False(renderer.Enabled);
        mHost.Step();
        var texture = effect.Texture!;
        Assert.Equal((40, 30), (texture.Width, texture.Height));
        Assert.True(renderer.Enabled);
        Assert.Same(texture, effect.Material!.MainTexture);

        var applied = new List<int>();
        // Strength 0 is what the first frame already showed, so it costs nothing, and repeats cost
        // nothing either. The move from 2.5 to 2.9 does count, although both truncate to the same
        // blur radius, because the tint follows the untruncated strength.
        var values = new[] { 0f, 1f, 1f, 2.5f, 2.5f, 2.5f, 2.9f, 20f };
        foreach (var value in values)
        {
            effect.Strength = value;
            var before = texture.Version;
            mHost.Step();
            // The difference in version is the number of times the texture was applied in this one
            // frame.
            applied.Add(texture.Version - before);
        }

        Assert.Equal([0, 1, 0, 1, 0, 0, 1, 1], applied);
    }

    [Fact]
    public void A_disable_and_enable_in_one_frame_keeps_the_capture_and_a_later_one_captures_again()
    {
        var (effect, renderer) = StaticEffect<BlurEffect>();
        mHost.Step();
        effect.Strength = 5f;
        mHost.Step();

        // No frame runs between the two switches, so strength and picture survive.
        effect.Enabled = false;
        effect.Enabled = true;
        Assert.Equal(5f, effect.Strength);
        Assert.True(renderer.Enabled);

        effect.Enabled = false;
        // With a frame between disabling and enabling, the old capture is given up: strength falls
        // back to 0 and the renderer hides until a new one is ready.
        mHost.Step();
        effect.Enabled = true;
        Assert.Equal(0f, effect.Strength);
        Assert.False(renderer.Enabled);
        // The new capture is shown at strength 0 although 0 was shown once before.
        effect.Strength = 0f;
        mHost.Step();
        mHost.Step();
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void The_texture_blur_shows_a_reduced_blurred_copy_through_its_own_material()
    {
        var source = new Texture2D(64, 32);
        source.SetPixels32(ReferenceBlur.Pattern(64, 32));
        source.Apply();
        var shared = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = source };
        var gameObject = new GameObject("blurred");
        gameObject.AddComponent<MeshFilter>().SharedMesh = BuiltinResources.Get<Mesh>(BuiltinResources.QUAD);
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;
        var effect = gameObject.AddComponent<TextureBlurStaticEffect>();
        // A quarter of 64x32 gives the 16x8 copy that the reference below is worked out for.
        effect.SampleLevel = 0.25f;
        effect.Strengh = 2;
        mHost.Step();

        var copy = Assert.IsType<Texture2D>(renderer.SharedMaterial!.MainTexture);
        // The effect must swap in a material of its own, since changing the shared one would alter
        // every other user of it.
        Assert.NotSame(shared, renderer.SharedMaterial);
        Assert.Same(source, shared.MainTexture);
        Assert.False(copy.IsReadable);
        // The copy cannot be read back, so its pixels are taken from the upload waiting for the
        // graphics device.
        Assert.True(copy.TryTakeUpload(out var upload));
        // The order matters for the expected bytes: reduce by point sampling first, then blur the
        // small picture with radius 2.
        var reduced = ReferenceBlur.Point(source.GetPixels(), 64, 32, 16, 8).Select(c => (Color32)c).ToArray();
        var expected = ReferenceBlur.StackBlur(reduced, 16, 8, 2);
        // The copy keeps no alpha of its own: the blur's fixed alpha byte is what it stores.
        Assert.Equal(expected, upload.Pixels.ToArray());
    }

    (T Effect, MeshRenderer Renderer) StaticEffect<T>() where T : ScreenBlurStaticEffect
    {
        var gameObject = new GameObject("blur");
        gameObject.AddComponent<MeshFilter>().SharedMesh = BuiltinResources.Get<Mesh>(BuiltinResources.QUAD);
        var renderer = gameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!);
        // Inactive while the effect is added, so that it is enabled only once its material is set.
        gameObject.SetActive(false);
        var effect = gameObject.AddComponent<T>();
        effect.Material = renderer.SharedMaterial;
        gameObject.SetActive(true);
        return (effect, renderer);
    }
}

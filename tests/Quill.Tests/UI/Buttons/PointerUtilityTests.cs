/*
 * Exercises the small pointer and visibility helpers of Quill.UI on a simulated canvas: showing on
 * press, forwarding and blocking clicks, clipping by a distant mask, posing an animator and
 * clearing a trail. The tests build boxes given as x, y, width and height, step the sandbox so
 * that the components run, then press or click at points inside those boxes. A script host
 * supplies a stub focus script that logs its callbacks to the Lua global `focus`. The constructor
 * installs the script module before it builds the sandbox on the same host, and Dispose releases
 * the sandbox before the host.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quill.LuaExtensions;
using Quill.Tests.Lua;
using Quill.Tests.Support;
using Quill.UI;

namespace Quill.Tests.UI.Buttons;

[Collection(GlobalStateCollection.NAME)]
public sealed class PointerUtilityTests : IDisposable
{
    /// <summary>
    /// Instances from `new` are empty tables that look up their methods in M. Both callbacks append
    /// to the global `focus`, so that table must exist before a test enables the script; the
    /// constructor creates it last.
    /// </summary>
    readonly ScriptHost mScripts = new(("GUI/Controls/ActiveOnFocus.lua", """
        local M = {}
        function M.new() return setmetatable({}, { __index = M }) end
        function M:OnEnable() table.insert(focus, "enable") end
        function M:OnDisable() table.insert(focus, "disable") end
        return M
        """));
    readonly PointerSandbox mUI;

    public PointerUtilityTests()
    {
        ModuleBoot.Install(mScripts.Module);
        mUI = new PointerSandbox(mScripts.Host);
        mScripts.Run("focus = {}");
    }

    public void Dispose()
    {
        mUI.Dispose();
        mScripts.Dispose();
    }

    /// <summary>
    /// The rows mirror each other. Plain: hidden, shown by the press, hidden by the release.
    /// Reversed: shown, hidden by the press, shown by the release.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void The_target_is_shown_while_pressed_or_hidden_when_reversed(bool reversed, bool whilePressed, bool afterRelease)
    {
        var pad = PointerSandbox.Box("pad", mUI.Canvas.Transform, 100, 100, 100, 100);
        pad.GameObject.AddComponent<Image>();
        var target = new GameObject("target");
        // The target starts in its resting state, so the first assertion passes only if the press
        // really switched it.
        target.SetActive(!reversed);
        var press = pad.GameObject.AddComponent<ActiveOnPress>();
        press.Target = target;
        press.IsReversed = reversed;
        mUI.Step();

        mUI.Press(150, 150);
        Assert.Equal(whilePressed, target.ActiveSelf);
        mUI.Release(150, 150);
        Assert.Equal(afterRelease, target.ActiveSelf);
    }

    [Fact]
    public void The_focus_script_on_the_target_is_switched_with_it()
    {
        var pad = PointerSandbox.Box("pad", mUI.Canvas.Transform, 100, 100, 100, 100);
        pad.GameObject.AddComponent<Image>();
        var target = new GameObject("target");
        var focus = target.AddLuaBehaviour(ActiveOnPress.FOCUS_SCRIPT);
        target.SetActive(false);
        pad.GameObject.AddComponent<ActiveOnPress>().Target = target;
        mUI.Step();
        // The script was added to an active object that was then hidden, so set-up may already
        // have logged callbacks. Emptying the list leaves only what the press and the release
        // cause.
        mScripts.Run("focus = {}");

        mUI.Press(150, 150);
        Assert.True(focus.Enabled);
        mUI.Release(150, 150);
        Assert.False(focus.Enabled);
        Assert.Equal("enable,disable", mScripts.Run("return table.concat(focus, ',')"));
    }

    [Fact]
    public void Clicks_are_forwarded_to_the_target_and_a_blocker_keeps_them_from_what_lies_under_it()
    {
        var clicks = new List<string>();
        // The receiver spans x 500 to 600, so the click at 150 can reach it only through the
        // forwarder on the pad.
        var receiver = PointerSandbox.Box("receiver", mUI.Canvas.Transform, 500, 100, 100, 100).GameObject.AddComponent<Button>();
        receiver.onClick.AddListener(() => clicks.Add("receiver"));
        var pad = PointerSandbox.Box("pad", mUI.Canvas.Transform, 100, 100, 100, 100);
        pad.GameObject.AddComponent<Image>();
        pad.GameObject.AddComponent<PointerClickForwarder>().Target = receiver;
        var under = PointerSandbox.Box("under", mUI.Canvas.Transform, 300, 100, 100, 100);
        under.GameObject.AddComponent<Image>();
        under.GameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add("under"));
        // Covers exactly the same rectangle as `under` and is created after it, so the click at
        // (350, 150) falls on both and must stop at the blocker. Its vertex count of zero shows
        // that it blocks without drawing anything.
        var blocker = PointerSandbox.Box("blocker", mUI.Canvas.Transform, 300, 100, 100, 100).GameObject.AddComponent<RaycastBlocker>();
        mUI.Step();

        mUI.Click(150, 150);
        mUI.Click(350, 150);

        Assert.Equal(["receiver"], clicks);
        Assert.Equal(0, blocker.CanvasRenderer.VertexCount);
    }

    [Fact]
    public void A_graphic_elsewhere_is_clipped_by_the_mask_while_the_clip_target_is_enabled()
    {
        // The mask is a sibling of the holder and not its parent, so hierarchy alone would not
        // clip the holder. The clip expected below is the mask's own box, for the holder's image
        // and for the child's.
        var mask = PointerSandbox.Box("mask", mUI.Canvas.Transform, 100, 100, 200, 200).GameObject.AddComponent<RectMask2D>();
        // Kept inactive until RectMask is assigned, so the clip target already has its mask when
        // it is first enabled. Enabled with no mask at all it turns itself off, as the next test
        // shows.
        var holder = PointerSandbox.Box("holder", mUI.Canvas.Transform, 150, 150, 300, 300, active: false);
        holder.GameObject.AddComponent<Image>();
        PointerSandbox.Box("child", holder, 0, 0, 50, 50).GameObject.AddComponent<Image>();
        var target = holder.GameObject.AddComponent<RectClipTarget>();
        target.RectMask = mask;
        holder.GameObject.SetActive(true);
        mUI.Step();
        Assert.All(mUI.Device.Draws, draw => Assert.Equal(new RectInt(100, 100, 200, 200), draw.Clip));

        target.Enabled = false;
        mUI.Step();
        Assert.All(mUI.Device.Draws, draw => Assert.Null(draw.Clip));

        target.Enabled = true;
        mUI.Step();
        Assert.All(mUI.Device.Draws, draw => Assert.Equal(new RectInt(100, 100, 200, 200), draw.Clip));
    }

    [Fact]
    public void A_clip_target_without_any_mask_switches_itself_off()
    {
        var holder = PointerSandbox.Box("holder", mUI.Canvas.Transform, 150, 150, 300, 300);
        holder.GameObject.AddComponent<Image>();
        var target = holder.GameObject.AddComponent<RectClipTarget>();
        mUI.Step();

        Assert.False(target.Enabled);
    }

    [Fact]
    public void The_first_pose_shows_at_once_when_started_and_again_on_every_later_enable()
    {
        var holder = new GameObject("posed");
        holder.SetActive(false);
        var clip = new AnimationClip("hold");
        // A constant curve gives 5 at whatever time it is sampled, so the result does not depend
        // on how far the helper advances the animator.
        clip.SetCurve(string.Empty, typeof(Transform), "LocalPosition.x", AnimationCurve.Constant(0f, 1f, 5f));
        var controller = new AnimatorController("posed");
        controller.AddLayer("Base").AddState("Idle", clip);
        var animator = holder.AddComponent<Animator>();
        animator.Controller = controller;
        // Not advanced by the frame loop: only the helper's own advance can pose it.
        animator.Enabled = false;
        holder.AddComponent<ForceUpdateAnimator>();
        holder.SetActive(true);
        mUI.Step();
        Assert.Equal(5f, holder.Transform.LocalPosition.X);

        // Zeroing the position keeps the earlier 5 from passing for a new pose. No step lies
        // between the enable and the assertion, so the pose has to be applied during SetActive
        // itself.
        holder.Transform.LocalPosition = Vector3.Zero;
        holder.SetActive(false);
        holder.SetActive(true);
        Assert.Equal(5f, holder.Transform.LocalPosition.X);
    }

    [Fact]
    public void A_hidden_trail_is_cleared()
    {
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.GameObject.AddComponent<ClearTrailOnDeactive>();
        trail.MinVertexDistance = 0f;
        // Moves the trail to x 0, 1 and 2 with a step after each move, so that it has points to
        // lose. The count is checked first because an empty trail would pass the final assertion
        // without being cleared.
        for (var i = 0; i < 3; i++)
        {
            trail.Transform.Position = new Vector3(i, 0, 0);
            mUI.Step();
        }
        Assert.True(trail.PositionCount > 0);

        trail.GameObject.SetActive(false);

        Assert.Equal(0, trail.PositionCount);
    }
}

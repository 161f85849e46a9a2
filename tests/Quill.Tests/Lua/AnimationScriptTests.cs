/*
 * Runs a Lua script that builds clips and a controller from JSON, attaches an Animator and drives
 * it by parameters, then compares the values it returns. The constructor installs a script store
 * before initializing the module, and Dispose unwinds the module, the store and the host in that
 * order.
 */
using Engine;
using Quill.Tests.Support;

namespace Quill.Tests.Lua;

[Collection(GlobalStateCollection.NAME)]
public sealed class AnimationScriptTests : IDisposable
{
    readonly HostSandbox mHost = new();
    readonly LuaModule mModule = new();

    public AnimationScriptTests()
    {
        Quill.FileSystems.FileSystem.Default = ScriptStore.Create(("main.lua", ""));
        mModule.Initialize();
    }

    public void Dispose()
    {
        mModule.Unload();
        Quill.FileSystems.FileSystem.Default = null!;
        mHost.Dispose();
    }

    [Fact]
    public void Scripts_read_clips_and_controllers_and_drive_an_animator_by_its_parameters()
    {
        // Idle holds x at 1, which is the value read before the switch. The transition needs both
        // the trigger and Style == 2; Update(0) takes it without advancing time. Update(0.5) then
        // lands halfway through Roll, whose x runs from 0 to 10 in one second, giving x = 5 and a
        // normalized time of 0.5.
        object?[] r = mModule.DoString("""
            local clips = {
              idle = Engine.AnimationClip.FromJson('{"curves": [{"property": "LocalPosition.x", "keys": [[0, 1], [1, 1]]}]}', 'idle.json'),
              roll = Engine.AnimationClip.FromJson('{"curves": [{"property": "LocalPosition.x", "keys": [[0, 0], [1, 10]]}]}', 'roll.json'),
            }
            local controller = Engine.AnimatorController.FromJson([[{
              "parameters": { "Style": "int", "DiceTrigger": "trigger" },
              "layers": [{ "name": "Base", "states": { "Idle": { "clip": "idle" }, "Roll": { "clip": "roll" } },
                "transitions": [{ "from": "Idle", "to": "Roll", "when": ["DiceTrigger", "Style == 2"] }] }]
            }]], 'dice.json', function(name) return clips[name] end)
            local die = Engine.GameObject('die')
            local animator = die:AddComponent(Engine.Animator)
            animator.Controller = controller
            animator:Update(0)
            local before = die.Transform.LocalPosition.X
            animator:SetInteger('Style', 2)
            animator:SetTrigger('DiceTrigger')
            animator:Update(0)
            animator:Update(0.5)
            local info = animator:GetCurrentAnimatorStateInfo(0)
            return before, die.Transform.LocalPosition.X, info:IsName('Roll'), info.NormalizedTime, info.NameHash == Engine.Animator.StringToHash('Roll')
            """);
        Assert.Equal(new object?[] { 1.0, 5.0, true, 0.5, true }, r);
    }
}

/*
 * Drives a Lua table through an animator's state machine behaviour and reads back what its
 * callbacks logged. The fixture serves one script under the module name the controller's Roll
 * state refers to, and installs the host's module before the test builds an animator. Each
 * callback appends to the Lua global `log`, which `Log` joins and splits for comparison. The test
 * enters and leaves Roll, then reloads the module and shows that the same trigger no longer
 * reaches the script.
 */
using Engine;
using Quill.LuaExtensions;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Behaviours;

[Collection(GlobalStateCollection.NAME)]
public sealed class LuaStateMachineBehaviourTests : IDisposable
{
    /// <summary>
    /// `note` creates `log` on first use, so an environment in which no callback has run has no
    /// such global.
    /// </summary>
    const string STATES = """
        local M = {}
        M.__index = M
        function M.new() return setmetatable({}, M) end
        local function note(s) log = log or {} table.insert(log, s) end
        function M:Awake() note("Awake " .. tostring(self.behaviour.LuaFilePath) .. " " .. tostring(self.gameObject)) end
        function M:OnEnable() note("OnEnable") end
        function M:OnStateEnter(animator, info, layer, controller)
          note(string.format("Enter %s %s %d %s", animator.GameObject.Name, tostring(info:IsName("Roll")), layer, tostring(controller:IsValid())))
        end
        function M:OnStateExit(animator, info, layer, controller) note("Exit " .. tostring(controller:IsValid())) end
        return M
        """;

    /// <summary>
    /// Both transitions wait for the same trigger and take no time, so each `Go` followed by one
    /// step flips between Idle and Roll. The behaviour sits on Roll alone.
    /// </summary>
    const string CONTROLLER = """
        {
          "name": "dice",
          "parameters": { "Go": "trigger" },
          "layers": [ {
            "name": "Base",
            "default": "Idle",
            "states": {
              "Idle": {},
              "Roll": { "behaviours": [ { "type": "Quill.LuaExtensions.LuaStateMachineBehaviour", "members": { "LuaFilePath": "anim.roll" } } ] }
            },
            "transitions": [
              { "from": "Idle", "to": "Roll", "when": ["Go"], "duration": 0 },
              { "from": "Roll", "to": "Idle", "when": ["Go"], "duration": 0 }
            ]
          } ]
        }
        """;

    readonly ScriptHost mHost = new(("anim/roll.lua", STATES));

    public LuaStateMachineBehaviourTests() => ModuleBoot.Install(mHost.Module);

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// An absent or empty log joins to an empty string; dropping empty entries turns that into an
    /// empty array instead of one blank entry.
    /// </summary>
    string[] Log() => ((string)mHost.Run("return table.concat(log or {}, ';')")!).Split(';', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void State_callbacks_reach_the_table_in_both_forms_on_a_transition_and_a_reload_unbinds()
    {
        var die = new GameObject("die");
        var animator = die.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(CONTROLLER, "dice.controller.json", _ => null);
        mHost.Step();
        animator.SetTrigger("Go");
        mHost.Step();
        animator.SetTrigger("Go");
        mHost.Step();

        // Enter and Exit each appear twice, first with an invalid controller and then with a valid
        // one: those are the two forms. `gameObject` is nil in Awake.
        Assert.Equal(["Awake anim.roll nil", "OnEnable", "OnEnable", "Enter die true 0 false", "Enter die true 0 true", "Exit false", "Exit true"], Log());

        var before = mHost.Env.LiveFunctionReferences;
        var oldEnv = mHost.Env;
        mHost.Module.Reload();
        Assert.True(oldEnv.LiveFunctionReferences < before);
        // The animator is back in Idle here, so this trigger would log another Enter if the script
        // were still bound.
        animator.SetTrigger("Go");
        mHost.Step();
        Assert.DoesNotContain("Enter", string.Join(";", Log()));
    }
}

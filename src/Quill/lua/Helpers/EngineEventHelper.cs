/*
 * Passes engine events on to script functions that Initialize reads from a table once and keeps as
 * fields. Each event method calls its own field and does nothing while that is null, as before
 * Initialize or after OnDestroy. The table itself is not kept, so a function replaced in it later
 * is noticed only after another Initialize.
 */
using Engine;
using LuaBridge;

namespace Quill.LuaExtensions;

/// <summary>Forwards the frame and application events of its object to plain functions of one script table (called without self).</summary>
[LuaExport]
public sealed class EngineEventHelper : Behaviour
{
    LuaFunction? mFixedUpdate;
    LuaFunction? mLateUpdate;
    LuaFunction? mOnApplicationFocus;
    LuaFunction? mOnApplicationPause;
    LuaFunction? mOnApplicationQuit;
    LuaFunction? mUpdate;

    /// <summary>Takes the table's six event functions; a function the table lacks is skipped when its event comes.</summary>
    public void Initialize(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        // Releases the functions of an earlier table, so Initialize can be called again; a null
        // table throws before this and leaves the old ones in place.
        Drop();
        mUpdate = Functions.Field(table, ScriptNames.UPDATE);
        mLateUpdate = Functions.Field(table, ScriptNames.LATE_UPDATE);
        mFixedUpdate = Functions.Field(table, ScriptNames.FIXED_UPDATE);
        mOnApplicationFocus = Functions.Field(table, ScriptNames.ON_APPLICATION_FOCUS);
        mOnApplicationPause = Functions.Field(table, ScriptNames.ON_APPLICATION_PAUSE);
        mOnApplicationQuit = Functions.Field(table, ScriptNames.ON_APPLICATION_QUIT);
    }

    protected override void Update() => mUpdate?.Action(Time.DeltaTime, Time.UnscaledDeltaTime);

    protected override void LateUpdate() => mLateUpdate?.Action();

    protected override void FixedUpdate() => mFixedUpdate?.Action(Time.FixedDeltaTime);

    protected override void OnApplicationFocus(bool hasFocus) => mOnApplicationFocus?.Action(hasFocus);

    protected override void OnApplicationPause(bool isPaused) => mOnApplicationPause?.Action(isPaused);

    protected override void OnApplicationQuit() => mOnApplicationQuit?.Action();

    protected override void OnDestroy() => Drop();

    /// <summary>
    /// This object owns the functions it holds and must dispose them. Clearing the fields
    /// afterwards keeps later events from calling a disposed function and makes a second Drop
    /// harmless.
    /// </summary>
    void Drop()
    {
        mFixedUpdate?.Dispose();
        mLateUpdate?.Dispose();
        mOnApplicationFocus?.Dispose();
        mOnApplicationPause?.Dispose();
        mOnApplicationQuit?.Dispose();
        mUpdate?.Dispose();
        mFixedUpdate = mLateUpdate = mOnApplicationFocus = mOnApplicationPause = mOnApplicationQuit = mUpdate = null;
    }
}

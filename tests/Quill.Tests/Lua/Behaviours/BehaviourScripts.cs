namespace Quill.Tests.Lua.Behaviours;

/// <summary>Behaviour modules that log what the host calls, into the global "log".</summary>
static class BehaviourScripts
{
    /// <summary>Logs its load, "new" and every lifecycle function with what the table holds at Awake.</summary>
    public const string PANEL = """
        log = log or {}
        table.insert(log, "load")
        local M = {}
        M.__index = M
        function M.new() table.insert(log, "new") return setmetatable({}, M) end
        function M:Awake()
          table.insert(log, string.format("Awake %s %s %s", tostring(self.gameObject.Name), tostring(self.transform == self.gameObject.Transform), tostring(self.behaviour.LuaFilePath)))
        end
        for _, name in ipairs({ "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "OnDisable", "OnDestroy" }) do
          M[name] = function(self) table.insert(log, name .. " " .. self.gameObject.Name) end
        end
        function M:OnAnimationEvent(pieces) table.insert(log, "event " .. #pieces .. ":" .. table.concat(pieces, "|")) end
        function M:OnScrollCellIndex(i) table.insert(log, "cell " .. i) end
        return M
        """;

    /// <summary>Only "new" and "Awake": every other engine moment finds nothing to call.</summary>
    public const string QUIET = """
        local M = {}
        function M.new() return { Awake = function(self) awakened = (awakened or 0) + 1 end } end
        return M
        """;

    /// <summary>Records the injected fields at Awake as "name=type:value".</summary>
    public const string INJECTED = """
        local M = {}
        function M.new() return {} end
        return M
        """;

    public const string BAD_NEW = "return { new = function() return 42 end }";

    public const string NO_NEW = "return { }";

    public const string NOT_A_TABLE = "return 7";
}

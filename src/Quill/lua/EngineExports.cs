using LuaBridge;

// Engine types the scripts drive directly; the engine knows nothing of scripts, so the shell asks for their bindings.
[assembly: LuaExportType(typeof(Engine.EngineObject))]
[assembly: LuaExportType(typeof(Engine.GameObject))]
[assembly: LuaExportType(typeof(Engine.Component))]
[assembly: LuaExportType(typeof(Engine.Behaviour))]
[assembly: LuaExportType(typeof(Engine.Transform))]
[assembly: LuaExportType(typeof(Engine.Time))]
[assembly: LuaExportType(typeof(Engine.Screen))]
[assembly: LuaExportType(typeof(Engine.Application))]
[assembly: LuaExportType(typeof(Engine.Rect))]

using LuaBridge;

// Types the scripts drive directly that carry no mark of their own: the engine knows nothing of scripts,
// and the content store is reached as Quill.FileSystems.FileSystem.Default.
[assembly: LuaExportType(typeof(Engine.EngineObject))]
[assembly: LuaExportType(typeof(Engine.GameObject))]
[assembly: LuaExportType(typeof(Engine.Component))]
[assembly: LuaExportType(typeof(Engine.Behaviour))]
[assembly: LuaExportType(typeof(Engine.Transform))]
[assembly: LuaExportType(typeof(Engine.Time))]
[assembly: LuaExportType(typeof(Engine.Screen))]
[assembly: LuaExportType(typeof(Engine.Application))]
[assembly: LuaExportType(typeof(Engine.Rect))]
[assembly: LuaExportType(typeof(Quill.FileSystems.FileSystem))]

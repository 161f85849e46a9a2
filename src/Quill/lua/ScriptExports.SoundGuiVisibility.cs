using LuaBridge;

// Sound, the immediate GUI and renderer visibility, which scripts play, draw with and subscribe to.
[assembly: LuaExportType(typeof(Engine.AudioClip))]
[assembly: LuaExportType(typeof(Engine.AudioFormat))]
[assembly: LuaExportType(typeof(Engine.AudioSource))]
[assembly: LuaExportType(typeof(Engine.AudioListener))]
[assembly: LuaExportType(typeof(Engine.AudioSettings), Hide = [nameof(Engine.AudioSettings.Device), nameof(Engine.AudioSettings.Installed), nameof(Engine.AudioSettings.GoSilent), nameof(Engine.AudioSettings.Reset)])]
[assembly: LuaExportType(typeof(Engine.GUI))]
[assembly: LuaExportType(typeof(Engine.Event))]
[assembly: LuaExportType(typeof(Engine.EventType))]
[assembly: LuaExportType(typeof(Engine.Renderer))]

using LuaBridge;

// The keyboard as screens read it once a frame: Escape leaves a game, as a phone's back key does.
[assembly: LuaExportType(typeof(Engine.Input))]
[assembly: LuaExportType(typeof(Engine.KeyCode))]

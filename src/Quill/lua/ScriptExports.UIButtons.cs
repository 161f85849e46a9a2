using LuaBridge;

// The trails the press utilities clear, beside the buttons, graphics and animators already exported.
[assembly: LuaExportType(typeof(Engine.TrailRenderer))]

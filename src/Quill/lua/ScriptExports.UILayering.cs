using LuaBridge;

// The sorting groups the layering components order, beside the renderers and canvases already exported.
[assembly: LuaExportType(typeof(Engine.SortingGroup))]

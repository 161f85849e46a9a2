using LuaBridge;

// The screen and texture blurs that content places on screens and scripts enable, capture and drive.
[assembly: LuaExportType(typeof(Quill.UI.ScreenBlurSource))]
[assembly: LuaExportType(typeof(Quill.UI.ScreenBlurGraphic))]
[assembly: LuaExportType(typeof(Marlow.Hall.ScreenBlurEffect))]
[assembly: LuaExportType(typeof(Quill.UI.ScreenBlurStaticEffect))]
[assembly: LuaExportType(typeof(Quill.UI.BlurEffect))]
[assembly: LuaExportType(typeof(Quill.UI.TextureBlurStaticEffect))]
[assembly: LuaExportType(typeof(Quill.UI.StackBlur))]
[assembly: LuaExportType(typeof(Quill.UI.TextureScale))]

using LuaBridge;

// Animated numbers, dice, mahjong tiles and instanced transforms that table screens drive from scripts.
[assembly: LuaExportType(typeof(Engine.UI.RichText))]
[assembly: LuaExportType(typeof(Quill.UI.NumberScrollEffect))]
[assembly: LuaExportType(typeof(Quill.UI.RichTextNumberScrollEffect))]
[assembly: LuaExportType(typeof(Quill.UI.TweenExtension))]
[assembly: LuaExportType(typeof(Quill.UI.DiceAnimator))]
[assembly: LuaExportType(typeof(Quill.UI.VirtualLightGroup))]
[assembly: LuaExportType(typeof(Quill.UI.MahjongRenderer))]
[assembly: LuaExportType(typeof(Quill.UI.FastTransform))]
[assembly: LuaExportType(typeof(Quill.UI.ChessGizmos))]

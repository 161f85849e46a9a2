using LuaBridge;

// The rendering objects the image components work with, which scripts hand to them and read back.
[assembly: LuaExportType(typeof(Engine.Material))]
[assembly: LuaExportType(typeof(Engine.Shader))]
[assembly: LuaExportType(typeof(Engine.Texture))]
[assembly: LuaExportType(typeof(Engine.Texture2D))]
[assembly: LuaExportType(typeof(Engine.RenderTexture))]
[assembly: LuaExportType(typeof(Engine.Sprite))]
[assembly: LuaExportType(typeof(Engine.SpriteRenderer))]
[assembly: LuaExportType(typeof(Engine.MeshRenderer))]
[assembly: LuaExportType(typeof(Engine.TextAsset))]

// The image components and shared UI materials that content places on screens and scripts drive.
[assembly: LuaExportType(typeof(Quill.UI.UIMaterialUtility))]
[assembly: LuaExportType(typeof(Quill.UI.FastImage))]
[assembly: LuaExportType(typeof(Quill.UI.FXImage))]
[assembly: LuaExportType(typeof(Quill.UI.AlphaMaskImage))]
[assembly: LuaExportType(typeof(Quill.UI.AnimatedSpriteSheet))]
[assembly: LuaExportType(typeof(Quill.UI.RawImageSheetAnimation))]
[assembly: LuaExportType(typeof(Quill.UI.EncodedTexture))]
[assembly: LuaExportType(typeof(Quill.UI.SpriteGroup))]
[assembly: LuaExportType(typeof(Quill.UI.RenderTextureImage))]
[assembly: LuaExportType(typeof(Quill.UI.ShaderList))]

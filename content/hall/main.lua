-- The hall's main module: run by the shell when the script environment starts. The first screen is the
-- "screen" prefab of the "hall" bundle; the scripts on its objects do the rest.
local log = Quill.Logging.LogManager.GetLogger("Hall")
local Loaders = Quill.Loaders

local SCREEN = "hall:screen:GameObject"

local loader = Loaders.AssetLoaderPool.Get(Loaders.AssetLoader, SCREEN)
loader:Start()
if not loader.IsOk or loader.Result == nil then
    Loaders.AssetLoaderPool.Put(loader)
    error("[Hall]大厅界面加载失败：" .. SCREEN .. " " .. tostring(loader.Error or "资源包中没有这个预制体"))
end
local screen = Engine.EngineObject.Instantiate(loader.Result)
Quill.LuaExtensions.LuaBehaviour.GetTable(screen):hold(loader)
log:Info("[Hall]大厅已启动，内容版本：" .. tostring(Quill.AppConfigManager.Get(Quill.AppConfig).res_version))

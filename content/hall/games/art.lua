-- The pictures of the game boards, from the "games" bundle: stones, pieces and markers, drawn white where a
-- board tints them. A screen holds the loaders while it shows and gives them back when it goes.
local Loaders = Quill.Loaders

local Art = {}
Art.__index = Art

local NAMES = { "stone_black", "stone_white", "piece", "disc", "ring" }

function Art.load()
    local art = setmetatable({ loaders = {} }, Art)
    for _, name in ipairs(NAMES) do
        local uri = "games:" .. name .. ":Sprite"
        local loader = Loaders.AssetLoaderPool.Get(Loaders.AssetLoader, uri)
        art.loaders[#art.loaders + 1] = loader
        loader:Start()
        if not loader.IsOk or loader.Result == nil then
            art:release()
            error("[Game]棋盘图片加载失败：" .. uri .. " " .. tostring(loader.Error or "资源包中没有这张图"))
        end
        art[name] = loader.Result
    end
    return art
end

function Art:release()
    for _, loader in ipairs(self.loaders) do
        Loaders.AssetLoaderPool.Put(loader)
    end
    self.loaders = {}
end

return Art

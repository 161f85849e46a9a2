-- Opens a game chosen in the hall: a game view onto the hall's environment and, above the hall, the game's
-- screen, whose GameLuaBehaviour requires the game's module through that view. Leaving the game destroys the
-- screen, which closes the view; the hall underneath is left as it was.
local ui = require("games.ui")

local launcher = {}

local SCREEN_NAME = "GameScreen"
local SORTING_ORDER = 10

-- Game ids of the hall and their screen modules.
local MODULES = {
    wuziqi = "games.wuziqi",
    xiangqi = "games.xiangqi",
    weiqi = "games.weiqi",
    mahjong = "games.mahjong",
}

function launcher.has(id)
    return MODULES[id] ~= nil
end

--- Shows the game's screen; false when the hall has no such game to play.
function launcher.open(id)
    local module = MODULES[id]
    if module == nil then
        return false
    end
    local old = Engine.GameObject.Find(SCREEN_NAME)
    if old ~= nil then
        Engine.EngineObject.Destroy(old)
    end
    local hall = Quill.Bootstrap.Instance.LuaModule
    hall:DisposeGame()
    hall:CreateGame(id)
    -- Built inactive, so the behaviour knows its module before it binds on activation.
    local go = Engine.GameObject(SCREEN_NAME)
    go:SetActive(false)
    ui.canvas(go, SORTING_ORDER)
    go:AddComponent(Quill.LuaExtensions.GameLuaBehaviour).LuaFilePath = module
    go:SetActive(true)
    return true
end

return launcher

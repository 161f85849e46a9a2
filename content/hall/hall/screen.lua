-- The script of the hall's first screen, the root of the "hall" bundle's "screen" prefab. Its fields come
-- from the prefab: the card row and its template, the notice and version texts and the reload button.
local games = require("hall.games")
local fields = require("hall.fields")

local log = Quill.Logging.LogManager.GetLogger("Hall")
local LuaBehaviour = Quill.LuaExtensions.LuaBehaviour

local Screen = {}
Screen.__index = Screen

function Screen.new()
    return setmetatable({}, Screen)
end

--- The game ids to show: hall.config's list when it names known games, else the built-in order.
local function gameIds()
    local ids = {}
    local listed = Marlow.Hall.HallConfig.Instance.BuiltInSandboxes
    if listed ~= nil then
        for i = 0, listed.Length - 1 do
            if games[listed[i]] ~= nil then
                ids[#ids + 1] = listed[i]
            end
        end
    end
    if #ids == 0 then
        ids = games.order
    end
    return ids
end

function Screen:contentVersion()
    local version = Quill.AppConfigManager.Get(Quill.AppConfig).res_version
    if version == nil or version == "" then
        return self.unmounted
    end
    return version
end

function Screen:Awake()
    fields.require(self, "hall.screen", "cards", "cardTemplate", "notice", "version", "versionPrefix", "unmounted", "reload")
    self.version.Content = self.versionPrefix .. self:contentVersion()
    for _, id in ipairs(gameIds()) do
        self:addCard(id)
    end
    self.reload.onClick:AddListener(function()
        log:Info("[Hall]重新加载脚本")
        Quill.Bootstrap.Instance:ReloadLua()
    end)
end

--- A copy of the card template for one game, named by the game's id, in the card row.
function Screen:addCard(id)
    local game = games[id]
    local card = Engine.EngineObject.Instantiate(self.cardTemplate, self.cards.Transform)
    card.Name = id
    card:SetActive(true)
    local notice = self.notice
    LuaBehaviour.GetTable(card):show(game, function()
        log:Info("[Hall]选择游戏：" .. game.name)
        if not require("games.launcher").open(id) then
            notice.Content = game.name .. " 即将推出，敬请期待"
        end
    end)
end

--- Keeps the loader of the prefab until the screen goes (a reload destroys it with its environment).
function Screen:hold(loader)
    self.loader = loader
end

function Screen:OnDestroy()
    if self.loader ~= nil then
        Quill.Loaders.AssetLoaderPool.Put(self.loader)
        self.loader = nil
    end
end

return Screen

-- The hall's first screen: title, the games as cards, the content version and a reload button.
local ui = require("hall.ui")
local games = require("hall.games")

local UI = Engine.UI
local log = Quill.Logging.LogManager.GetLogger("Hall")

local screen = {}

local CANVAS_NAME = "HallScreen"
local TEXT = ui.rgb("#f3f1ec")
local MUTED = ui.rgb("#9aa3b5")
local CARD_WIDTH, CARD_HEIGHT, CARD_GAP = 250, 300, 26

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

local function contentVersion()
    local version = Quill.AppConfigManager.Get(Quill.AppConfig).res_version
    if version == nil or version == "" then
        return "未挂载"
    end
    return version
end

local function buildCard(parent, index, count, id, notice)
    local game = games[id]
    local x = (index - (count + 1) / 2) * (CARD_WIDTH + CARD_GAP)
    local button, image = ui.button(id, parent, ui.rgb(game.color), function()
        log:Info("[Hall]选择游戏：" .. game.name)
        if not require("games.launcher").open(id) then
            notice.Content = game.name .. " 即将推出，敬请期待"
        end
    end)
    ui.place(image.RectTransform, 0.5, 0.5, x, -10, CARD_WIDTH, CARD_HEIGHT)
    local glyph = ui.label("Glyph", image.Transform, game.glyph, 120, Engine.Color(1, 1, 1, 0.9))
    ui.place(glyph.RectTransform, 0.5, 1, 0, -105, CARD_WIDTH, 150)
    local band = ui.panel("Band", image.Transform, Engine.Color(0, 0, 0, 0.22))
    ui.place(band.RectTransform, 0.5, 0, 0, 50, CARD_WIDTH, 100)
    local name = ui.label("Name", image.Transform, game.name, 32, TEXT)
    ui.place(name.RectTransform, 0.5, 0, 0, 70, CARD_WIDTH, 44)
    local motto = ui.label("Motto", image.Transform, game.motto, 17, Engine.Color(1, 1, 1, 0.75))
    ui.place(motto.RectTransform, 0.5, 0, 0, 30, CARD_WIDTH, 28)
    return button
end

--- Builds the screen, replacing one a previous environment left behind.
function screen.show()
    local old = Engine.GameObject.Find(CANVAS_NAME)
    if old ~= nil then
        Engine.EngineObject.Destroy(old)
    end
    local root = ui.canvas(CANVAS_NAME, 0).Transform
    ui.fill(ui.panel("Background", root, ui.rgb("#141821")).RectTransform)
    local header = ui.panel("Header", root, ui.rgb("#1c2230"))
    ui.place(header.RectTransform, 0.5, 1, 0, -90, 1280, 180)
    local accent = ui.panel("Accent", root, ui.rgb("#c8a24a"))
    ui.place(accent.RectTransform, 0.5, 1, 0, -158, 90, 4)

    local title = ui.label("Title", root, "Quill 游戏大厅", 60, TEXT)
    ui.place(title.RectTransform, 0.5, 1, 0, -70, 900, 90)
    local subtitle = ui.label("Subtitle", root, "棋牌雅集 · 选择一个游戏开始", 22, MUTED)
    ui.place(subtitle.RectTransform, 0.5, 1, 0, -128, 700, 36)

    local notice = ui.label("Notice", root, "", 22, ui.rgb("#e6c878"))
    ui.place(notice.RectTransform, 0.5, 0, 0, 118, 800, 36)

    local ids = gameIds()
    local buttons = {}
    for i, id in ipairs(ids) do
        buttons[id] = buildCard(root, i, #ids, id, notice)
    end

    local footer = ui.panel("Footer", root, ui.rgb("#1c2230"))
    ui.place(footer.RectTransform, 0.5, 0, 0, 36, 1280, 72)
    local version = ui.label("Version", root, "内容版本：" .. contentVersion(), 20, MUTED, UI.TextAnchor.MiddleLeft)
    ui.place(version.RectTransform, 0, 0, 260, 36, 440, 40)
    local reload, reloadImage = ui.button("Reload", root, ui.rgb("#3a4357"), function()
        log:Info("[Hall]重新加载脚本")
        Quill.Bootstrap.Instance:ReloadLua()
    end)
    ui.place(reloadImage.RectTransform, 1, 0, -130, 36, 180, 48)
    local reloadLabel = ui.label("Label", reloadImage.Transform, "重新加载", 22, TEXT)
    ui.fill(reloadLabel.RectTransform)
    buttons.reload = reload
    return buttons
end

return screen

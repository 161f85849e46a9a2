-- The side panel every game screen shows on the right: the game's name, a line about the sides, the status,
-- a hint and an info line, a column of buttons and "返回大厅" at the bottom.
local ui = require("games.ui")

local panel = {}

panel.TEXT = ui.rgb("#f3f1ec")
panel.MUTED = ui.rgb("#9aa3b5")
panel.GOLD = ui.rgb("#e6c878")
panel.BUTTON = ui.rgb("#3a4357")

local X = -250
local WIDTH, HEIGHT = 400, 640
-- Room for five buttons above "返回大厅" (Go: 难度, 悔棋, 重新开始, 停一手, 认输).
local BUTTON_WIDTH, BUTTON_HEIGHT, BUTTON_STEP = 300, 48, 58

--- Builds the panel under `root`; `onBack` answers "返回大厅". Returns the panel with its texts (status,
--- hint, info) and `add(name, caption, onClick)` for the next button of the column, which returns its caption.
function panel.build(root, title, sides, onBack)
    local background = ui.image("Panel", root, ui.rgb("#1c2230"))
    ui.place(background.RectTransform, 1, 0.5, X, 0, WIDTH, HEIGHT)
    local p = background.Transform
    ui.at(ui.label("Title", p, title, 46, panel.TEXT).RectTransform, 0, 262, WIDTH, 64)
    ui.at(ui.label("Sides", p, sides, 20, panel.MUTED).RectTransform, 0, 218, WIDTH, 30)
    ui.at(ui.image("Accent", p, ui.rgb("#c8a24a")).RectTransform, 0, 192, 90, 4)
    local built = {
        status = ui.label("GameStatus", p, "", 36, panel.GOLD),
        hint = ui.label("GameHint", p, "", 20, panel.TEXT),
        info = ui.label("GameInfo", p, "", 18, panel.MUTED),
    }
    ui.at(built.status.RectTransform, 0, 145, WIDTH, 50)
    ui.at(built.hint.RectTransform, 0, 103, WIDTH, 30)
    ui.at(built.info.RectTransform, 0, 73, WIDTH, 28)

    local y = 26
    function built.add(name, caption, onClick)
        local button, label = ui.button(name, p, panel.BUTTON, caption, onClick)
        ui.at(button.TargetGraphic.RectTransform, 0, y, BUTTON_WIDTH, BUTTON_HEIGHT)
        y = y - BUTTON_STEP
        return label
    end
    local back = ui.button("GameBack", p, ui.rgb("#8a3b32"), "返回大厅", onBack)
    ui.at(back.TargetGraphic.RectTransform, 0, -268, BUTTON_WIDTH, BUTTON_HEIGHT)
    return built
end

return panel

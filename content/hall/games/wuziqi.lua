-- Five-in-a-row against the "ai_wuziqi" engine: a 15 x 15 board, the player black and first.
local screen = require("games.screen")
local ui = require("games.ui")

local CELL = 40
local SIZE = 15
local MARGIN = 40
local STONE = 36
local COLUMNS = "abcdefghijklmno"
local STARS = { "d4", "l4", "h8", "d12", "l12" }
local INK = ui.rgb("#3b2a14")

local function pointName(column, row)
    return COLUMNS:sub(column, column) .. row
end

--- Board coordinates of a point's centre, the board's centre at 0, 0.
local function position(column, row)
    return (column - 8) * CELL, (row - 8) * CELL
end

local Board = {}
Board.__index = Board

local function build(owner, parent)
    local art = owner.art
    local span = (SIZE - 1) * CELL
    local side = span + 2 * MARGIN
    local board = setmetatable({ width = side, height = side, points = {}, art = art }, Board)
    local face = ui.image("Wood", parent, ui.rgb("#dcb36a"))
    ui.fill(face.RectTransform)
    face.GameObject:AddComponent(Engine.UI.Shadow).EffectDistance = System.Numerics.Vector2(0, -6)
    local half = span / 2
    for i = 1, SIZE do
        local offset = (i - 8) * CELL
        local thickness = (i == 1 or i == SIZE) and 4 or 2
        ui.line(parent, -half, offset, half, offset, thickness, INK)
        ui.line(parent, offset, -half, offset, half, thickness, INK)
        local letter = ui.label("Column", parent, COLUMNS:sub(i, i), 15, INK)
        ui.at(letter.RectTransform, offset, -half - 24, 30, 20)
        local number = ui.label("Row", parent, tostring(i), 15, INK)
        ui.at(number.RectTransform, -half - 24, offset, 30, 20)
    end
    for _, star in ipairs(STARS) do
        local x, y = position(COLUMNS:find(star:sub(1, 1)), tonumber(star:sub(2)))
        ui.at(ui.image("Star", parent, INK, art.disc).RectTransform, x, y, 9, 9)
    end
    for column = 1, SIZE do
        for row = 1, SIZE do
            local name = pointName(column, row)
            local x, y = position(column, row)
            board.points[name] = ui.point(name, parent, x, y, STONE, nil, function()
                owner:play(name)
            end)
        end
    end
    board.last = ui.image("LastMove", parent, ui.rgb("#e0473a"), art.disc)
    ui.at(board.last.RectTransform, 0, 0, 10, 10)
    return board
end

function Board:reset()
end

--- Shows the stones of the game and a red dot on the last one.
function Board:show(game, last)
    for _, image in pairs(self.points) do
        image.Sprite = nil
        image.Color = ui.CLEAR
    end
    local colours = { self.art.stone_black, self.art.stone_white }
    for i, move in ipairs(game:history()) do
        local image = self.points[move]
        image.Sprite = colours[(i - 1) % 2 + 1]
        image.Color = Engine.Color(1, 1, 1, 1)
    end
    local active = last ~= nil
    self.last.GameObject:SetActive(active)
    if active then
        self.last.RectTransform.AnchoredPosition = self.points[last].RectTransform.AnchoredPosition
    end
end

return screen.define({
    id = "wuziqi",
    name = "五子棋",
    engine = "ai_wuziqi",
    human = "black",
    computer = "white",
    sideNames = { black = "黑", white = "白" },
    reasons = { five = "五子连珠", overline = "长连", board_full = "棋盘已满" },
    newGame = function(engine)
        return engine.new({ seed = os.time() })
    end,
    board = build,
})

-- A square board of lines on wood whose points take stones, with its coordinates along two edges, star
-- points and a red dot on the last stone played. Five-in-a-row and Go draw on it.
local ui = require("games.ui")

local grid = {}

local INK = ui.rgb("#3b2a14")
local SHOWN = Engine.Color(1, 1, 1, 1)

local Grid = {}
Grid.__index = Grid

--- `spec`: size (lines), cell, margin and stone (pixels), columns (the column letters), stars (point names),
--- labelGap (from the outer line to the coordinates), starSize, lastSize.
function grid.build(owner, parent, spec)
    local art = owner.art
    local span = (spec.size - 1) * spec.cell
    local side = span + 2 * spec.margin
    local board = setmetatable({ width = side, height = side, points = {}, art = art, spec = spec }, Grid)
    local face = ui.image("Wood", parent, ui.rgb("#dcb36a"))
    ui.fill(face.RectTransform)
    face.GameObject:AddComponent(Engine.UI.Shadow).EffectDistance = System.Numerics.Vector2(0, -6)
    local half = span / 2
    for i = 1, spec.size do
        local offset = board:offset(i)
        local thickness = (i == 1 or i == spec.size) and 4 or 2
        ui.line(parent, -half, offset, half, offset, thickness, INK)
        ui.line(parent, offset, -half, offset, half, thickness, INK)
        local letter = ui.label("Column", parent, spec.columns:sub(i, i), 16, INK)
        ui.at(letter.RectTransform, offset, -half - spec.labelGap, 30, 20)
        local number = ui.label("Row", parent, tostring(i), 16, INK)
        ui.at(number.RectTransform, -half - spec.labelGap, offset, 30, 20)
    end
    for _, star in ipairs(spec.stars) do
        local column = spec.columns:find(star:sub(1, 1), 1, true)
        local row = tonumber(star:sub(2))
        ui.at(ui.image("Star", parent, INK, art.disc).RectTransform, board:offset(column), board:offset(row), spec.starSize, spec.starSize)
    end
    for column = 1, spec.size do
        for row = 1, spec.size do
            local name = spec.columns:sub(column, column) .. row
            board.points[name] = ui.point(name, parent, board:offset(column), board:offset(row), spec.stone, nil, function()
                owner:play(name)
            end)
        end
    end
    board.last = ui.image("LastMove", parent, ui.rgb("#e0473a"), art.disc)
    ui.at(board.last.RectTransform, 0, 0, spec.lastSize, spec.lastSize)
    return board
end

--- The board coordinate of line i (1 at the left or bottom), the board's centre at 0.
function Grid:offset(i)
    return (i - (self.spec.size + 1) / 2) * self.spec.cell
end

function Grid:reset()
end

--- Shows the stones ("black" or "white" by point name) and the dot on the last stone, if it stands.
function Grid:place(stones, last)
    local sprites = { black = self.art.stone_black, white = self.art.stone_white }
    for name, image in pairs(self.points) do
        local stone = stones[name]
        image.Sprite = stone and sprites[stone] or nil
        image.Color = stone and SHOWN or ui.CLEAR
    end
    local point = last ~= nil and stones[last] ~= nil and self.points[last] or nil
    self.last.GameObject:SetActive(point ~= nil)
    if point ~= nil then
        self.last.RectTransform.AnchoredPosition = point.RectTransform.AnchoredPosition
    end
end

return grid

-- A square board of lines on wood whose points take stones, with its coordinates along two edges, star
-- points and a red dot on the last stone played. Five-in-a-row and Go draw on it.
local ui = require("games.ui")

local grid = {}

local INK = ui.rgb("#3b2a14")
local SHOWN = Engine.Color(1, 1, 1, 1)

local Grid = {}
Grid.__index = Grid

local SIZES = { "cell", "margin", "stone", "labelGap", "starSize", "lastSize" }

--- Raises an error at the board module's call naming the first field of its layout that is missing or wrong.
local function check(layout)
    local function fail(field, wanted)
        error(string.format("棋盘布局的字段 %s 应为%s，实为 %s", field, wanted, tostring(layout[field])), 4)
    end
    if math.type(layout.size) ~= "integer" or layout.size < 2 then
        fail("size", "不小于 2 的整数（线数）")
    end
    for _, field in ipairs(SIZES) do
        if type(layout[field]) ~= "number" or layout[field] <= 0 then
            fail(field, "正数（像素）")
        end
    end
    if type(layout.columns) ~= "string" or #layout.columns ~= layout.size then
        fail("columns", "与 size 一样多（" .. layout.size .. " 个）的列字母")
    end
    if type(layout.stars) ~= "table" then
        fail("stars", "点名的列表")
    end
    for i, star in ipairs(layout.stars) do
        local column = layout.columns:find(tostring(star):sub(1, 1), 1, true)
        local row = math.tointeger(tonumber(tostring(star):sub(2)))
        if column == nil or row == nil or row < 1 or row > layout.size then
            error(string.format("棋盘布局的字段 stars 第 %d 项 %s 不在棋盘上", i, tostring(star)), 3)
        end
    end
end

--- `layout`: size (lines), cell, margin and stone (pixels), columns (the column letters), stars (point names),
--- labelGap (from the outer line to the coordinates), starSize, lastSize. A missing or wrong field is an
--- error at the caller naming it.
function grid.build(owner, parent, layout)
    check(layout)
    local art = owner.art
    local span = (layout.size - 1) * layout.cell
    local side = span + 2 * layout.margin
    local board = setmetatable({ width = side, height = side, points = {}, art = art, layout = layout }, Grid)
    local face = ui.image("Wood", parent, ui.rgb("#dcb36a"))
    ui.fill(face.RectTransform)
    face.GameObject:AddComponent(Engine.UI.Shadow).EffectDistance = System.Numerics.Vector2(0, -6)
    local half = span / 2
    for i = 1, layout.size do
        local offset = board:offset(i)
        local thickness = (i == 1 or i == layout.size) and 4 or 2
        ui.line(parent, -half, offset, half, offset, thickness, INK)
        ui.line(parent, offset, -half, offset, half, thickness, INK)
        local letter = ui.label("Column", parent, layout.columns:sub(i, i), 16, INK)
        ui.at(letter.RectTransform, offset, -half - layout.labelGap, 30, 20)
        local number = ui.label("Row", parent, tostring(i), 16, INK)
        ui.at(number.RectTransform, -half - layout.labelGap, offset, 30, 20)
    end
    for _, star in ipairs(layout.stars) do
        local column = layout.columns:find(star:sub(1, 1), 1, true)
        local row = tonumber(star:sub(2))
        ui.at(ui.image("Star", parent, INK, art.disc).RectTransform, board:offset(column), board:offset(row), layout.starSize, layout.starSize)
    end
    for column = 1, layout.size do
        for row = 1, layout.size do
            local name = layout.columns:sub(column, column) .. row
            board.points[name] = ui.point(name, parent, board:offset(column), board:offset(row), layout.stone, nil, function()
                owner:play(name)
            end)
        end
    end
    board.last = ui.image("LastMove", parent, ui.rgb("#e0473a"), art.disc)
    ui.at(board.last.RectTransform, 0, 0, layout.lastSize, layout.lastSize)
    return board
end

--- The board coordinate of line i (1 at the left or bottom), the board's centre at 0.
function Grid:offset(i)
    return (i - (self.layout.size + 1) / 2) * self.layout.cell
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

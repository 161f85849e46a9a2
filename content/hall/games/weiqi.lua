-- Go against the "ai_weiqi" engine on the 9 x 9 board, komi 7.5, the player black and first. The board is
-- replayed from the game's moves (captures included) each time it changes.
local screen = require("games.screen")
local ui = require("games.ui")

local SIZE = 9
local CELL = 62
local MARGIN = 64
local STONE = 58
local COLUMNS = "ABCDEFGHJ"
local STARS = { "C3", "G3", "E5", "C7", "G7" }
local INK = ui.rgb("#3b2a14")

local function pointName(column, row)
    return COLUMNS:sub(column, column) .. row
end

local function parsePoint(move)
    local column = COLUMNS:find(move:sub(1, 1), 1, true)
    local row = tonumber(move:sub(2))
    if column == nil or row == nil then
        return nil
    end
    return column, row
end

--- Board coordinates of a point's centre, the board's centre at 0, 0.
local function position(column, row)
    local middle = (SIZE + 1) / 2
    return (column - middle) * CELL, (row - middle) * CELL
end

--- The stones after the moves, by point name ("black" or "white"); the engine has checked every move.
local function replay(moves)
    local stones = {}
    local function neighbours(column, row)
        local list = {}
        for _, d in ipairs({ { 1, 0 }, { -1, 0 }, { 0, 1 }, { 0, -1 } }) do
            local c, r = column + d[1], row + d[2]
            if c >= 1 and c <= SIZE and r >= 1 and r <= SIZE then
                list[#list + 1] = { c, r }
            end
        end
        return list
    end
    -- The chain through a point and whether it has a liberty.
    local function chain(column, row)
        local colour = stones[pointName(column, row)]
        local seen, members, free = {}, {}, false
        local stack = { { column, row } }
        while #stack > 0 do
            local p = table.remove(stack)
            local name = pointName(p[1], p[2])
            if not seen[name] then
                seen[name] = true
                members[#members + 1] = name
                for _, n in ipairs(neighbours(p[1], p[2])) do
                    local stone = stones[pointName(n[1], n[2])]
                    if stone == nil then
                        free = true
                    elseif stone == colour then
                        stack[#stack + 1] = n
                    end
                end
            end
        end
        return members, free
    end
    local colour = "black"
    for _, move in ipairs(moves) do
        local column, row = parsePoint(move)
        if column ~= nil then
            stones[pointName(column, row)] = colour
            for _, n in ipairs(neighbours(column, row)) do
                local other = stones[pointName(n[1], n[2])]
                if other ~= nil and other ~= colour then
                    local members, free = chain(n[1], n[2])
                    if not free then
                        for _, name in ipairs(members) do
                            stones[name] = nil
                        end
                    end
                end
            end
        end
        colour = colour == "black" and "white" or "black"
    end
    return stones
end

local Board = {}
Board.__index = Board

local function build(owner, parent)
    local art = owner.art
    local span = (SIZE - 1) * CELL
    local side = span + 2 * MARGIN
    local board = setmetatable({ width = side, height = side, points = {}, art = art }, Board)
    board.buttons = {
        { name = "GamePass", caption = "停一手", action = function() owner:play("pass") end },
    }
    local face = ui.image("Wood", parent, ui.rgb("#dcb36a"))
    ui.fill(face.RectTransform)
    face.GameObject:AddComponent(Engine.UI.Shadow).EffectDistance = System.Numerics.Vector2(0, -6)
    local half = span / 2
    for i = 1, SIZE do
        local offset = position(i, 1)
        local thickness = (i == 1 or i == SIZE) and 4 or 2
        ui.line(parent, -half, offset, half, offset, thickness, INK)
        ui.line(parent, offset, -half, offset, half, thickness, INK)
        local letter = ui.label("Column", parent, COLUMNS:sub(i, i), 16, INK)
        ui.at(letter.RectTransform, offset, -half - 44, 30, 20)
        local number = ui.label("Row", parent, tostring(i), 16, INK)
        ui.at(number.RectTransform, -half - 44, offset, 30, 20)
    end
    for _, star in ipairs(STARS) do
        local x, y = position(parsePoint(star))
        ui.at(ui.image("Star", parent, INK, art.disc).RectTransform, x, y, 11, 11)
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
    ui.at(board.last.RectTransform, 0, 0, 14, 14)
    return board
end

function Board:reset()
end

--- Shows the stones left on the board and a red dot on the last one played.
function Board:show(game, last)
    local stones = replay(game:history())
    local sprites = { black = self.art.stone_black, white = self.art.stone_white }
    for name, image in pairs(self.points) do
        local stone = stones[name]
        image.Sprite = stone and sprites[stone] or nil
        image.Color = stone and Engine.Color(1, 1, 1, 1) or ui.CLEAR
    end
    local point = last ~= nil and self.points[last] or nil
    self.last.GameObject:SetActive(point ~= nil)
    if point ~= nil then
        self.last.RectTransform.AnchoredPosition = point.RectTransform.AnchoredPosition
    end
end

function Board:note(game)
    local captures = game:captures()
    return "提子  黑 " .. captures.black .. " · 白 " .. captures.white
end

return screen.define({
    id = "weiqi",
    name = "围棋",
    engine = "ai_weiqi",
    human = "black",
    computer = "white",
    sideNames = { black = "黑", white = "白" },
    reasons = { score = "数子", resign = "认输" },
    moveNames = { pass = "停一手", resign = "认输" },
    newGame = function(engine)
        return engine.new({ seed = os.time() })
    end,
    board = build,
})

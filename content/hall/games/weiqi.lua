-- Go against the "ai_weiqi" engine on the 9 x 9 board, komi 7.5, the player black and first. The board is
-- replayed from the game's moves (captures included) each time it changes.
local screen = require("games.screen")
local grid = require("games.grid")

local SIZE = 9
local COLUMNS = "ABCDEFGHJ"
local LAYOUT = {
    size = SIZE,
    cell = 62,
    margin = 64,
    stone = 58,
    columns = COLUMNS,
    stars = { "C3", "G3", "E5", "C7", "G7" },
    labelGap = 44,
    starSize = 11,
    lastSize = 14,
}

local MOVE_NAMES = { pass = "停一手", resign = "认输" }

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

local function build(owner, parent)
    local board = grid.build(owner, parent, LAYOUT)
    board.buttons = {
        { name = "GamePass", caption = "停一手", action = function() owner:play("pass") end },
    }
    function board:show(game, last)
        self:place(replay(game:history()), last)
    end
    function board:moveName(history)
        local last = history[#history]
        return MOVE_NAMES[last] or last
    end
    function board:note(game)
        local captures = game:captures()
        return "提子  黑 " .. captures.black .. " · 白 " .. captures.white
    end
    return board
end

return screen.define({
    id = "weiqi",
    name = "围棋",
    engine = "ai_weiqi",
    human = "black",
    computer = "white",
    sideNames = { black = "黑", white = "白" },
    reasons = { score = "数子", resign = "电脑认输" },
    newGame = function(engine)
        return engine.new({ seed = os.time() })
    end,
    board = build,
})

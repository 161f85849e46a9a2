-- Five-in-a-row against the "ai_wuziqi" engine: a 15 x 15 board, the player black and first.
local screen = require("games.screen")
local grid = require("games.grid")
local ui = require("games.ui")

local LAYOUT = {
    size = 15,
    cell = 40,
    margin = 40,
    stone = 36,
    columns = "abcdefghijklmno",
    stars = { "d4", "l4", "h8", "d12", "l12" },
    labelGap = 24,
    starSize = 9,
    lastSize = 10,
}

local WIN = ui.rgb("#f2c94c")
local DIRECTIONS = { { 1, 0 }, { 0, 1 }, { 1, 1 }, { 1, -1 } }

--- The points of the row of five (or more) through the last stone, or none.
local function winningRow(stones, last)
    local colour = stones[last]
    local column0, row0 = LAYOUT.columns:find(last:sub(1, 1), 1, true), tonumber(last:sub(2))
    for _, d in ipairs(DIRECTIONS) do
        local row = { last }
        for _, sign in ipairs({ 1, -1 }) do
            local column, line = column0 + d[1] * sign, row0 + d[2] * sign
            while column >= 1 and column <= LAYOUT.size and line >= 1 and line <= LAYOUT.size do
                local name = LAYOUT.columns:sub(column, column) .. line
                if stones[name] ~= colour then
                    break
                end
                row[#row + 1] = name
                column, line = column + d[1] * sign, line + d[2] * sign
            end
        end
        if #row >= 5 then
            return row
        end
    end
    return {}
end

local function build(owner, parent)
    local board = grid.build(owner, parent, LAYOUT)
    local rings = {}
    -- Stones stay where they are played, black first; a finished row is ringed in gold.
    function board:show(game, last)
        local stones = {}
        for i, move in ipairs(game:history()) do
            stones[move] = i % 2 == 1 and "black" or "white"
        end
        self:place(stones, last)
        local row = {}
        local result = game:result()
        if result ~= nil and (result.reason == "five" or result.reason == "overline") then
            row = winningRow(stones, last)
        end
        for i = #rings + 1, #row do
            rings[i] = ui.image("Win", parent, WIN, self.art.ring)
            ui.at(rings[i].RectTransform, 0, 0, LAYOUT.stone + 4, LAYOUT.stone + 4)
        end
        for i, ring in ipairs(rings) do
            ring.GameObject:SetActive(row[i] ~= nil)
            if row[i] ~= nil then
                ring.RectTransform.AnchoredPosition = self.points[row[i]].RectTransform.AnchoredPosition
            end
        end
    end
    return board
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

-- Five-in-a-row against the "ai_wuziqi" engine: a 15 x 15 board, the player black and first.
local screen = require("games.screen")
local grid = require("games.grid")

local SPEC = {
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

local function build(owner, parent)
    local board = grid.build(owner, parent, SPEC)
    -- Stones stay where they are played, black first.
    function board:show(game, last)
        local stones = {}
        for i, move in ipairs(game:history()) do
            stones[move] = i % 2 == 1 and "black" or "white"
        end
        self:place(stones, last)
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

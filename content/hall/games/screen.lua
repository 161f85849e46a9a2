-- The screen of one game against the computer: the board on the left; on the right the game's name, the
-- status line and the buttons. A game module gives the rules and draws the board; this module takes turns,
-- runs the computer's search in the background (polled once a frame, so the window never waits) and answers
-- the buttons. Its object carries a GameLuaBehaviour bound through the hall's game view.
local ui = require("games.ui")
local Art = require("games.art")
local panel = require("games.panel")

local log = Quill.Logging.LogManager.GetLogger("Game")

local screen = {}

local LEVELS = { "初级", "中级", "高级" }
local DEFAULT_LEVEL = 2
local BOARD_X = 410

screen.TURN = "轮到你"
screen.THINKING = "电脑思考中…"
screen.WON = "你赢了"
screen.LOST = "电脑赢了"
screen.DRAW = "和棋"
screen.RESIGNED = "你认输了"

local Screen = {}
Screen.__index = Screen

--- The behaviour module of a game: `rules` names the game and its engine module, the sides and the words
--- for how games end, and `rules.board(screen, parent)` draws the board and turns clicks into moves.
function screen.define(rules)
    return {
        new = function()
            return setmetatable({ rules = rules }, Screen)
        end,
    }
end

function Screen:Awake()
    local rules = self.rules
    self.view = Quill.Bootstrap.Instance.LuaModule.Game
    self.engine = require(rules.engine)
    self.level = DEFAULT_LEVEL
    self.art = Art.load()
    local root = self.transform
    ui.fill(ui.image("Background", root, ui.rgb("#141821"), nil, true).RectTransform)

    local area = ui.rect("Board", root)
    self.board = rules.board(self, area)
    ui.place(area, 0, 0.5, BOARD_X, 0, self.board.width, self.board.height)

    local sides = "你执" .. rules.sideNames[rules.human] .. " · 电脑执" .. rules.sideNames[rules.computer]
    local built = panel.build(root, rules.name, sides, function() self:back() end)
    self.status, self.hint, self.info = built.status, built.hint, built.info
    self.levelLabel = built.add("GameLevel", "", function() self:nextLevel() end)
    built.add("GameUndo", "悔棋", function() self:undo() end)
    built.add("GameRestart", "重新开始", function() self:restart() end)
    for _, extra in ipairs(self.board.buttons or {}) do
        built.add(extra.name, extra.caption, function() extra.action() end)
    end
    built.add("GameResign", "认输", function() self:resign() end)

    self:showLevel()
    self:restart()
end

function Screen:say(text)
    log:Info("[Game]" .. self.rules.name .. "：" .. text)
end

function Screen:nextLevel()
    self.level = self.level % #LEVELS + 1
    self:showLevel()
    self:say("难度 " .. LEVELS[self.level])
end

function Screen:showLevel()
    self.levelLabel.Content = "难度：" .. LEVELS[self.level]
end

--- Stops the computer's search, if one runs; its move is dropped.
function Screen:stopSearch()
    if self.search ~= nil then
        self.search:cancel()
        self.search = nil
    end
end

function Screen:restart()
    self:stopSearch()
    self.resignation = nil
    self.game = self.rules.newGame(self.engine)
    self.board:reset()
    self:say("新的一局，你执" .. self.rules.sideNames[self.rules.human])
    self:refresh("")
end

--- Takes back the last pair of moves (the computer's answer and the player's move before it), or a
--- resignation, which is all a 悔棋 after it takes back.
function Screen:undo()
    self:stopSearch()
    if self.resignation ~= nil then
        self.resignation = nil
        self:say("悔棋")
        self:refresh("已悔棋")
        return
    end
    local undone = false
    while self.game:undo() do
        undone = true
        if self.game:turn() == self.rules.human then
            break
        end
    end
    self.board:reset()
    if undone then
        self:say("悔棋")
    end
    self:refresh(undone and "已悔棋" or "还没有可以悔的棋")
end

--- The player gives the game up: the computer wins, whoever's turn it was.
function Screen:resign()
    if self:result() ~= nil then
        return
    end
    self:stopSearch()
    self.resignation = { winner = self.rules.computer, words = screen.RESIGNED }
    self:say("认输")
    self:refresh("")
end

--- How the game ended (nil while it goes on): the player's resignation or the rules' result.
function Screen:result()
    return self.resignation or self.game:result()
end

function Screen:back()
    self:say("返回大厅")
    Engine.EngineObject.Destroy(self.gameObject)
end

function Screen:playersTurn()
    return self.search == nil and self:result() == nil and self.game:turn() == self.rules.human
end

--- The player's move from the board; an illegal one is refused with the board's reason and changes nothing.
function Screen:play(move)
    if not self:playersTurn() then
        return false
    end
    if not self:isLegal(move) then
        self:say("不能这样走 " .. move)
        self:refresh("不能这样走")
        return false
    end
    self.game:play(move)
    self:say("你走 " .. move)
    self:refresh("")
    return true
end

function Screen:isLegal(move)
    for _, legal in ipairs(self.game:moves()) do
        if legal == move then
            return true
        end
    end
    return false
end

--- The computer's turn: a search starts the frame after the player's move (so that move is drawn first)
--- and is polled each frame until it answers. Escape goes back to the hall.
function Screen:Update()
    if ui.backPressed() then
        self:back()
        return
    end
    local game = self.game
    if self.search == nil then
        if self:result() == nil and game:turn() == self.rules.computer then
            self.search = game:search({ level = self.level })
        end
        return
    end
    if not self.search:poll() then
        return
    end
    local answer = self.search:result()
    self.search = nil
    game:play(answer.move)
    self:say("电脑走 " .. answer.move)
    self:refresh("")
end

--- Redraws the board and the texts after a change; `hint` replaces the line under the status.
function Screen:refresh(hint)
    local game = self.game
    local history = game:history()
    self.board:show(game, history[#history])
    local result = self:result()
    local status
    if result ~= nil then
        if result.winner == self.rules.human then
            status = screen.WON
        elseif result.winner == self.rules.computer then
            status = screen.LOST
        else
            status = screen.DRAW
        end
        hint = result.words or self.rules.reasons[result.reason] or result.reason
        if result.margin ~= nil and result.margin > 0 then
            hint = hint .. "，胜 " .. string.format("%g", result.margin) .. " 子"
        end
        if not self.finished then
            self:say("结束：" .. status .. "（" .. hint .. "）")
        end
        self.finished = true
    else
        self.finished = false
        status = game:turn() == self.rules.human and screen.TURN or screen.THINKING
        if hint == "" and self.board.note ~= nil then
            hint = self.board:note(game)
        end
    end
    self.status.Content = status
    self.hint.Content = hint
    local info = "第 " .. #history .. " 手"
    if #history > 0 then
        info = info .. " · 上一手 " .. (self.board.moveName and self.board:moveName(history) or history[#history])
    end
    self.info.Content = info
end

function Screen:OnDestroy()
    self:stopSearch()
    if self.art ~= nil then
        self.art:release()
        self.art = nil
    end
    screen.closeView(self.view)
end

--- Closes the hall's game view a screen was bound through, unless another game has opened its own since.
function screen.closeView(view)
    -- At shutdown the boot component may be gone before the screen.
    local boot = Quill.Bootstrap.Instance
    if boot ~= nil and view ~= nil and boot.LuaModule.Game == view then
        boot.LuaModule:DisposeGame()
    end
end

return screen

-- Chinese chess against the "ai_xiangqi" engine: the player red, at the bottom, moving first. A click on a
-- red piece selects it and shows where it may go; a click on one of those squares moves it.
local screen = require("games.screen")
local ui = require("games.ui")
local notation = require("games.xiangqi_notation")

local CELL = 60
local FILES, RANKS = 9, 10
local MARGIN = 54
local PIECE = 56
local INK = ui.rgb("#3b2a14")
local RED = ui.rgb("#c0281e")
local BLACK = ui.rgb("#1f1a17")
local SELECTED = ui.rgb("#1e9e4a")
local LAST = ui.rgb("#2e6fd0")

--- Board coordinates of a square's centre (file 0..8, rank 0..9 from red's side), the board's centre at 0, 0.
local function position(file, rank)
    return (file - 4) * CELL, (rank - 4.5) * CELL
end

local function drawGrid(parent)
    local left, right = position(0, 0), position(FILES - 1, 0)
    local _, bottom = position(0, 0)
    local _, top = position(0, RANKS - 1)
    for rank = 0, RANKS - 1 do
        local _, y = position(0, rank)
        ui.line(parent, left, y, right, y, 2, INK)
    end
    for file = 0, FILES - 1 do
        local x = position(file, 0)
        if file == 0 or file == FILES - 1 then
            ui.line(parent, x, bottom, x, top, 2, INK)
        else
            -- The river cuts the inner files.
            ui.line(parent, x, bottom, x, select(2, position(0, 4)), 2, INK)
            ui.line(parent, x, select(2, position(0, 5)), x, top, 2, INK)
        end
    end
    for _, palace in ipairs({ 0, 7 }) do
        local x1, y1 = position(3, palace)
        local x2, y2 = position(5, palace + 2)
        ui.line(parent, x1, y1, x2, y2, 2, INK)
        ui.line(parent, x1, y2, x2, y1, 2, INK)
    end
    local frame = 36
    ui.line(parent, left - frame, bottom - frame, right + frame, bottom - frame, 4, INK)
    ui.line(parent, left - frame, top + frame, right + frame, top + frame, 4, INK)
    ui.line(parent, left - frame, bottom - frame, left - frame, top + frame, 4, INK)
    ui.line(parent, right + frame, bottom - frame, right + frame, top + frame, 4, INK)
    for i, word in ipairs({ "楚 河", "漢 界" }) do
        local river = ui.label("River", parent, word, 34, ui.rgb("#3b2a14", 0.75))
        ui.at(river.RectTransform, (i == 1 and -1 or 1) * 2 * CELL, 0, 200, 50)
    end
end

local Board = {}
Board.__index = Board

local function build(owner, parent)
    local art = owner.art
    local width = (FILES - 1) * CELL + 2 * MARGIN
    local height = (RANKS - 1) * CELL + 2 * MARGIN
    local board = setmetatable({ width = width, height = height, owner = owner, art = art, squares = {}, pieces = {} }, Board)
    local face = ui.image("Wood", parent, ui.rgb("#e2bd78"))
    ui.fill(face.RectTransform)
    face.GameObject:AddComponent(Engine.UI.Shadow).EffectDistance = System.Numerics.Vector2(0, -6)
    drawGrid(parent)
    board.lastFrom = ui.image("LastFrom", parent, LAST, art.ring)
    for file = 0, FILES - 1 do
        for rank = 0, RANKS - 1 do
            local name = notation.squareName(file, rank)
            local x, y = position(file, rank)
            local image = ui.point(name, parent, x, y, PIECE, nil, function()
                board:click(name)
            end)
            local glyph = ui.label("Glyph", image.Transform, "", 32, BLACK)
            ui.fill(glyph.RectTransform)
            local target = ui.image("Target", image.Transform, SELECTED, art.disc)
            target.GameObject:SetActive(false)
            board.squares[name] = { image = image, glyph = glyph, target = target }
        end
    end
    board.lastTo = ui.image("LastTo", parent, LAST, art.ring)
    board.selection = ui.image("Selected", parent, SELECTED, art.ring)
    return board
end

function Board:reset()
    self.selected = nil
end

local function mark(image, square, size)
    local active = square ~= nil
    image.GameObject:SetActive(active)
    if active then
        local rect = image.RectTransform
        ui.at(rect, rect.AnchoredPosition.X, rect.AnchoredPosition.Y, size, size)
        rect.AnchoredPosition = square.image.RectTransform.AnchoredPosition
    end
end

--- Shows the pieces, the last move's two squares, the selected piece and where it may go.
function Board:show(game, last)
    self.pieces = notation.pieces(game:position())
    local targets = {}
    if self.selected ~= nil then
        for _, move in ipairs(game:moves()) do
            if move:sub(1, 2) == self.selected then
                targets[move:sub(3, 4)] = true
            end
        end
    end
    for name, square in pairs(self.squares) do
        local piece = self.pieces[name]
        if piece ~= nil then
            square.image.Sprite = self.art.piece
            square.image.Color = Engine.Color(1, 1, 1, 1)
            square.glyph.Content = notation.GLYPHS[piece]
            square.glyph.Color = piece:match("%u") and RED or BLACK
        else
            square.image.Sprite = nil
            square.image.Color = ui.CLEAR
            square.glyph.Content = ""
        end
        local target = targets[name] == true
        square.target.GameObject:SetActive(target)
        if target then
            -- A capture is ringed, an empty square gets a dot.
            square.target.Sprite = piece ~= nil and self.art.ring or self.art.disc
            local size = piece ~= nil and PIECE + 6 or 18
            ui.at(square.target.RectTransform, 0, 0, size, size)
        end
    end
    mark(self.lastFrom, last and self.squares[last:sub(1, 2)], 26)
    mark(self.lastTo, last and self.squares[last:sub(3, 4)], PIECE + 6)
    mark(self.selection, self.selected and self.squares[self.selected], PIECE + 6)
end

--- A click on a square: selects one of the player's pieces, or moves the selected piece there.
function Board:click(name)
    local owner = self.owner
    if not owner:playersTurn() then
        return
    end
    local piece = self.pieces[name]
    if piece ~= nil and piece:match("%u") then
        self.selected = self.selected ~= name and name or nil
        owner:refresh("")
        return
    end
    if self.selected == nil then
        return
    end
    local move = self.selected .. name
    if owner:isLegal(move) then
        self.selected = nil
    end
    owner:play(move)
end

function Board:note(game)
    return game:in_check() and "将军！" or ""
end

--- The last of the moves in the usual notation ("炮二平五"), read off the position before it.
function Board:moveName(history)
    local before = { table.unpack(history, 1, #history - 1) }
    local last = history[#history]
    return notation.name(notation.replay(self.owner.engine.START, before), last) or last
end

return screen.define({
    id = "xiangqi",
    name = "中国象棋",
    engine = "ai_xiangqi",
    human = "red",
    computer = "black",
    sideNames = { red = "红", black = "黑" },
    reasons = {
        checkmate = "绝杀",
        stalemate = "困毙",
        perpetual_check = "长将判负",
        repetition = "重复局面",
        move_limit = "六十回合未吃子",
    },
    newGame = function(engine)
        return engine.new({ seed = os.time() })
    end,
    board = build,
})

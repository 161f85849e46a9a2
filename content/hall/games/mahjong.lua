-- Mahjong at a table of four: the player at the bottom and three computer players (下家 on the right, 对家
-- at the top, 上家 on the left), in turn drawing from the wall and discarding. The computer players act one
-- step every few frames so their play can be followed; nothing here ever waits.
local ui = require("games.ui")
local panel = require("games.panel")
local screen = require("games.screen")
local rules = require("games.mahjong_rules")

local log = Quill.Logging.LogManager.GetLogger("Game")

local NAME = "麻将"
local HUMAN = 1
local PLAYERS = 4
local SEATS = { "你", "下家", "对家", "上家" }
local BOT_FRAMES = 30
-- The felt keeps the same margin to the window's edges as to the side panel's.
local MARGIN, TABLE_WIDTH, TABLE_HEIGHT = 10, 800, 700

local TURN = "轮到你出牌"
local THINKING = "电脑思考中…"
local CHOOSE = "碰、胡还是过？"

local FACE = ui.rgb("#f4efe1")
local LAST = ui.rgb("#ffe08a")
local BACK = ui.rgb("#2f7d5b")
local INK = { ui.rgb("#b8322a"), ui.rgb("#2e7d32"), ui.rgb("#1f5fa8") }
local HONOUR_INK = { "#222222", "#222222", "#222222", "#222222", "#b8322a", "#2e7d32", "#1f5fa8" }

-- Sizes of the hand's tiles and of the small ones (discards and the player's exposed pungs).
local BIG = { w = 50, h = 70, step = 52, font = 22 }
local SMALL = { w = 30, h = 42, step = 32, font = 13 }
local HAND_Y, MELD_X, MELD_Y = -300, -375, -222
local DRAWN_GAP = 14
-- The space between a hand and its first exposed pung, and between pungs.
local MELD_GAP = 6

-- Where each seat's discards go: the first tile, the step along a row, the step to the next row, per row.
local DISCARDS = {
    { x = -176, y = -110, dx = 32, dy = -44, row = 12 },
    { x = 239, y = 110, dx = 32, dy = -44, row = 4 },
    { x = -176, y = 110, dx = 32, dy = 44, row = 12 },
    { x = -335, y = 110, dx = 32, dy = -44, row = 4 },
}
-- Each computer player's line of tiles: its hand as backs, then its exposed pungs face up. The first tile,
-- the step, the size of one; and its count line (centre, width, alignment).
local BACKS = {
    [2] = { x = 380, y = 130, dx = 0, dy = -20, w = 30, h = 18, label = { 295, 170, 200, "MiddleRight" } },
    [3] = { x = -181, y = 320, dx = 26, dy = 0, w = 24, h = 34, label = { 300, 320, 180, "MiddleCenter" } },
    [4] = { x = -380, y = 130, dx = 0, dy = -20, w = 30, h = 18, label = { -295, 170, 200, "MiddleLeft" } },
}

local Table = {}
Table.__index = Table

local function inkOf(tile)
    local suit, rank = rules.suit(tile)
    return suit == 4 and ui.rgb(HONOUR_INK[rank]) or INK[suit]
end

-- The glyph on a tile's face: the rank above the suit, or the honour alone.
local function glyphOf(tile)
    local name = rules.name(tile)
    if tile >= rules.HONOURS then
        return name
    end
    return utf8.char(utf8.codepoint(name, 1)) .. "\n" .. name:sub(utf8.offset(name, 2))
end

local function sign(n)
    return n > 0 and 1 or (n < 0 and -1 or 0)
end

-- A small tile lying on its side has room for the name on one line only.
local function smallGlyphOf(tile, size)
    return size.w > size.h and rules.name(tile) or glyphOf(tile)
end

-- A tile face: a light rectangle with its glyph; hidden until shown.
local function newTile(name, parent, size, onClick)
    local image = ui.image(name, parent, FACE, nil, onClick ~= nil)
    local shadow = image.GameObject:AddComponent(Engine.UI.Shadow)
    shadow.EffectColor = Engine.Color(0, 0, 0, 0.4)
    shadow.EffectDistance = System.Numerics.Vector2(0, -2)
    ui.at(image.RectTransform, 0, 0, size.w, size.h)
    local glyph = ui.label("Glyph", image.Transform, "", size.font, INK[1])
    ui.fill(glyph.RectTransform)
    if onClick ~= nil then
        image.GameObject:AddComponent(Engine.UI.Button).onClick:AddListener(onClick)
    end
    image.GameObject:SetActive(false)
    return { image = image, glyph = glyph }
end

local function showTile(tile, value, x, y, highlight)
    tile.image.GameObject:SetActive(true)
    tile.image.RectTransform.AnchoredPosition = System.Numerics.Vector2(x, y)
    tile.image.Color = highlight and LAST or FACE
    tile.glyph.Content = glyphOf(value)
    tile.glyph.Color = inkOf(value)
end

local function hideFrom(list, first)
    for i = first, #list do
        list[i].image.GameObject:SetActive(false)
    end
end

-- Tiles made on first need and kept: `list[i]` is created by `make(i)`.
local function ensure(list, count, make)
    for i = #list + 1, count do
        list[i] = make(i)
    end
end

function Table:Awake()
    self.view = Quill.Bootstrap.Instance.LuaModule.Game
    self.rounds = 0
    local root = self.transform
    ui.fill(ui.image("Background", root, ui.rgb("#141821"), nil, true).RectTransform)
    local felt = ui.image("Felt", root, ui.rgb("#1f4a3a"))
    ui.place(felt.RectTransform, 0, 0.5, MARGIN + TABLE_WIDTH / 2, 0, TABLE_WIDTH, TABLE_HEIGHT)
    self.area = felt.Transform

    local built = panel.build(root, NAME, "你与三位电脑玩家 · 你先摸牌", function() self:back() end)
    self.status, self.hint, self.info = built.status, built.hint, built.info
    built.add("GameRestart", "重新开始", function() self:restart() end)

    self.hand, self.melds, self.discards, self.backs, self.counts = {}, {}, {}, {}, {}
    for seat = 1, PLAYERS do
        self.discards[seat], self.melds[seat] = {}, {}
        if seat ~= HUMAN then
            self.backs[seat] = {}
            local at = BACKS[seat].label
            self.counts[seat] = ui.label("MahjongCount" .. seat, self.area, "", 18, panel.MUTED, Engine.UI.TextAnchor[at[4]])
            ui.at(self.counts[seat].RectTransform, at[1], at[2], at[3], 24)
        end
    end
    self.choices = {}
    local x = 210
    for _, choice in ipairs({ { "MahjongWin", "胡", function() self:win() end },
        { "MahjongPung", "碰", function() self:pung() end },
        { "MahjongPass", "过", function() self:pass() end } }) do
        local button = ui.button(choice[1], self.area, ui.rgb("#8a5a1f"), choice[2], choice[3])
        ui.at(button.TargetGraphic.RectTransform, x, MELD_Y, 60, 44)
        button.GameObject:SetActive(false)
        self.choices[choice[1]] = button.GameObject
        x = x + 70
    end
    self:restart()
end

function Table:say(text)
    log:Info("[Game]" .. NAME .. "：" .. text)
end

function Table:back()
    self:say("返回大厅")
    Engine.EngineObject.Destroy(self.gameObject)
end

function Table:OnDestroy()
    screen.closeView(self.view)
end

--- A new deal from a fresh wall: thirteen tiles each, then the player draws first. A `seed` set on the
--- table deals the same wall every time.
function Table:restart()
    self.rounds = self.rounds + 1
    local seed = self.seed or (os.time() * 16 + self.rounds)
    self.wall, self.nextTile = rules.wall(seed), 1
    self.hands, self.pungs, self.piles = {}, {}, {}
    for seat = 1, PLAYERS do
        self.hands[seat], self.pungs[seat], self.piles[seat] = {}, {}, {}
        for _ = 1, rules.HAND do
            self:take(seat)
        end
        rules.sort(self.hands[seat])
    end
    self.turn, self.over, self.offer, self.drawn, self.lastPile, self.draws = HUMAN, nil, nil, nil, nil, 0
    self.mustDraw = false
    self:say("新的一局")
    self:draw(HUMAN)
end

function Table:wallLeft()
    return #self.wall - self.nextTile + 1
end

function Table:take(seat)
    local tile = self.wall[self.nextTile]
    self.nextTile = self.nextTile + 1
    local hand = self.hands[seat]
    hand[#hand + 1] = tile
    return tile
end

--- The seat draws from the wall; an empty wall ends the game drawn.
function Table:draw(seat)
    self.turn = seat
    if self:wallLeft() == 0 then
        self:finish(nil, "牌墙已摸完")
        return
    end
    local tile = self:take(seat)
    self.wait = BOT_FRAMES
    if seat == HUMAN then
        self.draws = self.draws + 1
        self.drawn = tile
        self.offer = rules.win(self.hands[HUMAN]) and { selfDrawn = true, win = true } or nil
    end
    self:refresh()
end

--- One step of a computer player's turn, a few frames after the last: draw (unless it has just punged), win
--- on a self-drawn tile, else discard. Escape goes back to the hall.
function Table:Update()
    if ui.backPressed() then
        self:back()
        return
    end
    if self.over ~= nil or self.offer ~= nil or self.turn == HUMAN then
        return
    end
    self.wait = self.wait - 1
    if self.wait > 0 then
        return
    end
    if self.mustDraw then
        self.mustDraw = false
        self:draw(self.turn)
        if self.over ~= nil then
            return
        end
    end
    local hand = self.hands[self.turn]
    if rules.win(hand) then
        self:finish(self.turn, "自摸 " .. rules.name(hand[#hand]))
        return
    end
    self:discard(self.turn, rules.discard(hand))
end

--- The player's click on the tile at a place of the hand as shown.
function Table:play(place)
    if self.over ~= nil or self.turn ~= HUMAN or (self.offer ~= nil and not self.offer.selfDrawn) then
        return
    end
    local tile = self.shown[place]
    if tile == nil then
        return
    end
    self.offer, self.drawn = nil, nil
    self:discard(HUMAN, tile)
end

local function remove(hand, tile, count)
    for _ = 1, count do
        for i, t in ipairs(hand) do
            if t == tile then
                table.remove(hand, i)
                break
            end
        end
    end
end

function Table:discard(seat, tile)
    remove(self.hands[seat], tile, 1)
    rules.sort(self.hands[seat])
    local pile = self.piles[seat]
    pile[#pile + 1] = tile
    self.lastPile = seat
    self:say(SEATS[seat] .. "打 " .. rules.name(tile))
    self:claims(seat, tile, false)
end

-- The order the others may claim a discard in: from the discarder's next player round the table.
local function others(seat)
    local order = {}
    for i = 1, PLAYERS - 1 do
        order[i] = (seat + i - 1) % PLAYERS + 1
    end
    return order
end

--- Who takes a discard: a win before a pung; the player is asked (碰 / 胡 / 过) unless they passed already.
function Table:claims(seat, tile, passed)
    local order = others(seat)
    if seat ~= HUMAN and not passed then
        local hand = self.hands[HUMAN]
        local offer = { from = seat, tile = tile, win = rules.winWith(hand, tile) ~= nil, pung = rules.canPung(hand, tile) }
        if offer.win or offer.pung then
            self.offer = offer
            self:refresh()
            return
        end
    end
    for _, other in ipairs(order) do
        if other ~= HUMAN and rules.winWith(self.hands[other], tile) then
            self:takeDiscard(seat, other)
            self:finish(other, SEATS[seat] .. "点炮 " .. rules.name(tile))
            return
        end
    end
    for _, other in ipairs(order) do
        if other ~= HUMAN and rules.botPungs(self.hands[other], tile) then
            self:meld(other, seat, tile)
            return
        end
    end
    local next = seat % PLAYERS + 1
    if next == HUMAN then
        self:draw(HUMAN)
    else
        self.turn, self.wait, self.mustDraw = next, BOT_FRAMES, true
        self:refresh()
    end
end

function Table:takeDiscard(from, seat)
    local pile = self.piles[from]
    local tile = table.remove(pile)
    local hand = self.hands[seat]
    hand[#hand + 1] = tile
    return tile
end

--- A pung of the discard: the seat shows three of it and discards next, without drawing.
function Table:meld(seat, from, tile)
    self:takeDiscard(from, seat)
    remove(self.hands[seat], tile, 3)
    local melds = self.pungs[seat]
    melds[#melds + 1] = tile
    self.turn, self.wait, self.offer, self.drawn, self.mustDraw = seat, BOT_FRAMES, nil, nil, false
    self:say(SEATS[seat] .. "碰 " .. rules.name(tile))
    self:refresh()
end

function Table:win()
    local offer = self.offer
    if offer == nil or not offer.win then
        return
    end
    if offer.selfDrawn then
        self:finish(HUMAN, "自摸 " .. rules.name(self.drawn))
    else
        self:takeDiscard(offer.from, HUMAN)
        self:finish(HUMAN, SEATS[offer.from] .. "点炮 " .. rules.name(offer.tile))
    end
end

function Table:pung()
    local offer = self.offer
    if offer ~= nil and offer.pung and not offer.selfDrawn then
        self:meld(HUMAN, offer.from, offer.tile)
    end
end

function Table:pass()
    local offer = self.offer
    if offer == nil then
        return
    end
    self.offer = nil
    self:say("过")
    if offer.selfDrawn then
        self:refresh()
    else
        self:claims(offer.from, offer.tile, true)
    end
end

--- Ends the game: `seat` won (nil: drawn, 流局); `how` says how.
function Table:finish(seat, how)
    self.offer = nil
    local status = seat == nil and "流局" or (seat == HUMAN and "你胡了" or "电脑胡了")
    self.over = { status = status, hint = seat ~= nil and seat ~= HUMAN and (SEATS[seat] .. "胡 · " .. how) or how }
    self:say("结束：" .. status .. "（" .. self.over.hint .. "）")
    self:refresh()
end

--- Redraws the table and the texts.
function Table:refresh()
    self:showHand()
    for seat = 1, PLAYERS do
        self:showPile(seat)
        if seat ~= HUMAN then
            self:showBacks(seat)
        end
    end
    local offer = self.offer
    self.choices.MahjongWin:SetActive(offer ~= nil and offer.win)
    self.choices.MahjongPung:SetActive(offer ~= nil and offer.pung == true)
    self.choices.MahjongPass:SetActive(offer ~= nil)
    self.info.Content = "第 " .. self.draws .. " 巡 · 余 " .. self:wallLeft() .. " 张"
    if self.over ~= nil then
        self.status.Content, self.hint.Content = self.over.status, self.over.hint
    elseif offer ~= nil and not offer.selfDrawn then
        self.status.Content = CHOOSE
        self.hint.Content = SEATS[offer.from] .. "打出 " .. rules.name(offer.tile)
    elseif self.turn == HUMAN then
        self.status.Content = TURN
        self.hint.Content = offer ~= nil and "可以自摸 " .. rules.name(self.drawn) or "点一张牌打出"
    else
        self.status.Content = THINKING
        self.hint.Content = SEATS[self.turn] .. "出牌"
    end
end

--- The player's exposed pungs above the hand, and the hand sorted with the drawn tile set apart.
function Table:showHand()
    local melds, images = self.pungs[HUMAN], self.melds[HUMAN]
    ensure(images, #melds * 3, function(i) return newTile("Meld" .. HUMAN .. "_" .. i, self.area, SMALL) end)
    for i = 1, #melds * 3 do
        showTile(images[i], melds[(i + 2) // 3], MELD_X + (i - 1) * SMALL.step + ((i - 1) // 3) * MELD_GAP, MELD_Y)
    end
    hideFrom(images, #melds * 3 + 1)

    local shown = {}
    local drawnLeft = false
    for _, tile in ipairs(self.hands[HUMAN]) do
        if tile == self.drawn and not drawnLeft then
            drawnLeft = true
        else
            shown[#shown + 1] = tile
        end
    end
    rules.sort(shown)
    if drawnLeft then
        shown[#shown + 1] = self.drawn
    end
    self.shown = shown
    ensure(self.hand, 14, function(i)
        return newTile("Hand" .. i, self.area, BIG, function() self:play(i) end)
    end)
    local width = #shown * BIG.step + (drawnLeft and DRAWN_GAP or 0)
    local x = -width / 2 + BIG.step / 2
    for i, tile in ipairs(shown) do
        local gap = (drawnLeft and i == #shown) and DRAWN_GAP or 0
        showTile(self.hand[i], tile, x + (i - 1) * BIG.step + gap, HAND_Y)
    end
    hideFrom(self.hand, #shown + 1)
end

function Table:showPile(seat)
    local pile, images, at = self.piles[seat], self.discards[seat], DISCARDS[seat]
    ensure(images, #pile, function(i) return newTile("Discard" .. seat .. "_" .. i, self.area, SMALL) end)
    for i, tile in ipairs(pile) do
        local column, row = (i - 1) % at.row, (i - 1) // at.row
        local last = self.over == nil and seat == self.lastPile and i == #pile
        showTile(images[i], tile, at.x + column * at.dx, at.y + row * at.dy, last)
    end
    hideFrom(images, #pile + 1)
end

--- A computer player's line: its hand as backs (its faces once the game is over), then its exposed pungs face
--- up, each set apart by a small gap; and the line with its count.
function Table:showBacks(seat)
    local hand, backs, melds, at = self.hands[seat], self.backs[seat], self.melds[seat], BACKS[seat]
    local size = { w = at.w, h = at.h, font = 11 }
    ensure(backs, 14, function(i) return newTile("Back" .. seat .. "_" .. i, self.area, size) end)
    -- The gap runs along the line, the way its step does.
    local gapX, gapY = MELD_GAP * sign(at.dx), MELD_GAP * sign(at.dy)
    local function place(tile, value, index, group)
        showTile(tile, value, at.x + (index - 1) * at.dx + group * gapX, at.y + (index - 1) * at.dy + group * gapY)
        tile.glyph.Content = smallGlyphOf(value, size)
    end
    for i, tile in ipairs(hand) do
        place(backs[i], tile, i, 0)
        if self.over == nil then
            backs[i].image.Color = BACK
            backs[i].glyph.Content = ""
        end
    end
    hideFrom(backs, #hand + 1)
    local pungs = self.pungs[seat]
    ensure(melds, #pungs * 3, function(i) return newTile("Meld" .. seat .. "_" .. i, self.area, size) end)
    for i = 1, #pungs * 3 do
        local pung = (i + 2) // 3
        place(melds[i], pungs[pung], #hand + i, pung)
    end
    hideFrom(melds, #pungs * 3 + 1)
    self.counts[seat].Content = SEATS[seat] .. " " .. #hand .. " 张"
end

return {
    new = function()
        return setmetatable({}, Table)
    end,
}

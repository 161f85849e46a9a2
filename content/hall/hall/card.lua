-- The script of one game card, a copy of the card template in the hall screen's prefab. Its fields come
-- from the prefab: the face, the button and the glyph, name and motto texts.
local fields = require("hall.fields")

local Card = {}
Card.__index = Card

function Card.new()
    return setmetatable({}, Card)
end

--- A colour from "#rrggbb".
local function rgb(hex)
    local r = tonumber(hex:sub(2, 3), 16) / 255
    local g = tonumber(hex:sub(4, 5), 16) / 255
    local b = tonumber(hex:sub(6, 7), 16) / 255
    return Engine.Color(r, g, b, 1)
end

function Card:Awake()
    fields.require(self, "hall.card", "face", "button", "glyph", "title", "motto")
end

--- Shows a game of hall.games; onChoose runs when the card is clicked.
function Card:show(game, onChoose)
    self.face.Color = rgb(game.color)
    self.glyph.Content = game.glyph
    self.title.Content = game.name
    self.motto.Content = game.motto
    self.button.onClick:AddListener(onChoose)
end

return Card

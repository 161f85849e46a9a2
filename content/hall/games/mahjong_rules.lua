-- The rules of mahjong without any screen: the 136 tiles, a wall shuffled from a seed, winning hands and
-- the choices of the computer players. Tiles are numbers: 1-9 万, 10-18 条, 19-27 筒, 28-34 东南西北中发白.
local rules = {}

rules.KINDS = 34
rules.HONOURS = 28
rules.HAND = 13

local NUMERALS = { "一", "二", "三", "四", "五", "六", "七", "八", "九" }
local SUITS = { "万", "条", "筒" }
local HONOUR_NAMES = { "东", "南", "西", "北", "中", "发", "白" }

--- The suit of a tile (1 万, 2 条, 3 筒, 4 honours) and its rank within the suit.
function rules.suit(tile)
    if tile >= rules.HONOURS then
        return 4, tile - rules.HONOURS + 1
    end
    return (tile - 1) // 9 + 1, (tile - 1) % 9 + 1
end

--- The tile's name: "一万", "九筒", "东", "白".
function rules.name(tile)
    local suit, rank = rules.suit(tile)
    if suit == 4 then
        return HONOUR_NAMES[rank]
    end
    return NUMERALS[rank] .. SUITS[suit]
end

--- A generator of whole numbers in 1..n from a seed: the same seed gives the same wall on every machine.
function rules.random(seed)
    local state = math.tointeger(seed) or math.floor(seed)
    state = state % 2147483648
    return function(n)
        state = (state * 1103515245 + 12345) % 2147483648
        return (state >> 8) % n + 1
    end
end

--- The 136 tiles (four of each kind) in the order they are drawn.
function rules.wall(seed)
    local tiles = {}
    for tile = 1, rules.KINDS do
        for _ = 1, 4 do
            tiles[#tiles + 1] = tile
        end
    end
    local random = rules.random(seed)
    for i = #tiles, 2, -1 do
        local j = random(i)
        tiles[i], tiles[j] = tiles[j], tiles[i]
    end
    return tiles
end

--- How many of each kind a list of tiles holds.
function rules.counts(tiles)
    local counts = {}
    for tile = 1, rules.KINDS do
        counts[tile] = 0
    end
    for _, tile in ipairs(tiles) do
        counts[tile] = counts[tile] + 1
    end
    return counts
end

-- True when the counts split wholly into pungs and chows (runs within one suit).
local function melds(counts)
    local tile = 1
    while tile <= rules.KINDS and counts[tile] == 0 do
        tile = tile + 1
    end
    if tile > rules.KINDS then
        return true
    end
    if counts[tile] >= 3 then
        counts[tile] = counts[tile] - 3
        local ok = melds(counts)
        counts[tile] = counts[tile] + 3
        if ok then
            return true
        end
    end
    local _, rank = rules.suit(tile)
    if tile < rules.HONOURS and rank <= 7 and counts[tile + 1] > 0 and counts[tile + 2] > 0 then
        for i = tile, tile + 2 do
            counts[i] = counts[i] - 1
        end
        local ok = melds(counts)
        for i = tile, tile + 2 do
            counts[i] = counts[i] + 1
        end
        return ok
    end
    return false
end

--- The kind of win a concealed hand makes ("standard": melds and a pair; "pairs": seven pairs), or nil.
--- Exposed pungs are not in the list: a hand with them has 3 tiles fewer for each.
function rules.win(tiles)
    if #tiles % 3 ~= 2 then
        return nil
    end
    local counts = rules.counts(tiles)
    if #tiles == 14 then
        local pairs = 0
        for tile = 1, rules.KINDS do
            if counts[tile] == 2 then
                pairs = pairs + 1
            end
        end
        if pairs == 7 then
            return "pairs"
        end
    end
    for tile = 1, rules.KINDS do
        if counts[tile] >= 2 then
            counts[tile] = counts[tile] - 2
            local ok = melds(counts)
            counts[tile] = counts[tile] + 2
            if ok then
                return "standard"
            end
        end
    end
    return nil
end

--- The win a hand would make with one more tile (a discard), or nil.
function rules.winWith(tiles, tile)
    local all = { table.unpack(tiles) }
    all[#all + 1] = tile
    return rules.win(all)
end

--- True when a hand holds two of the tile, so it may pung it.
function rules.canPung(tiles, tile)
    return rules.counts(tiles)[tile] >= 2
end

-- How much a tile helps the hand it is in: copies of it, and neighbours it can run with.
local function worth(counts, tile)
    local score = (counts[tile] - 1) * 4
    local suit, rank = rules.suit(tile)
    if suit == 4 then
        return score
    end
    for offset, weight in pairs({ [-2] = 1, [-1] = 2, [1] = 2, [2] = 1 }) do
        local near = rank + offset
        if near >= 1 and near <= 9 and counts[tile + offset] > 0 then
            score = score + weight
        end
    end
    -- A middle tile can grow on both sides; ends and honours cannot.
    if rank >= 3 and rank <= 7 then
        score = score + 0.5
    end
    return score
end

--- The tile a computer player lets go: the one that helps its hand least (lone honours first).
function rules.discard(tiles)
    local counts = rules.counts(tiles)
    local best, bestScore
    for _, tile in ipairs(tiles) do
        local score = worth(counts, tile)
        if bestScore == nil or score < bestScore or (score == bestScore and tile > best) then
            best, bestScore = tile, score
        end
    end
    return best
end

--- True when a computer player pungs a discard: it holds a pair of it that does not sit in a run.
function rules.botPungs(tiles, tile)
    local counts = rules.counts(tiles)
    if counts[tile] ~= 2 then
        return false
    end
    return tile >= rules.HONOURS or worth(counts, tile) < 6
end

--- Sorts a hand by suit and rank.
function rules.sort(tiles)
    table.sort(tiles)
    return tiles
end

return rules

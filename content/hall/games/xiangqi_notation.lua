-- Chinese chess positions and moves as a player reads them, without any screen: the pieces of a position
-- text, the position after a list of moves, and a move in the usual notation ("炮二平五", "馬８进７",
-- "前俥退二"). Squares are named by file a..i and rank 0..9 from red's side ("h2"); moves are two squares
-- ("h2e2").
local notation = {}

local FILE_LETTERS = "abcdefghi"
local RANKS = 10

notation.GLYPHS = {
    K = "帥", A = "仕", B = "相", N = "傌", R = "俥", C = "炮", P = "兵",
    k = "將", a = "士", b = "象", n = "馬", r = "車", c = "砲", p = "卒",
}

-- Red counts files and steps in Chinese numerals from its right, black in full-width digits from its own.
local RED_NUMBERS = { "一", "二", "三", "四", "五", "六", "七", "八", "九" }
local BLACK_NUMBERS = { "１", "２", "３", "４", "５", "６", "７", "８", "９" }
-- Pieces that move along lines count their steps forward and back; the others name the file they reach.
local ALONG_LINES = { K = true, R = true, C = true, P = true }
-- Two, three or more like pieces on one file are told apart from the front.
local ORDINALS = { [2] = { "前", "后" }, [3] = { "前", "中", "后" } }

function notation.squareName(file, rank)
    return FILE_LETTERS:sub(file + 1, file + 1) .. rank
end

--- The file (0..8) and rank (0..9) of a square name, or nil for anything else.
function notation.square(name)
    local file = FILE_LETTERS:find(name:sub(1, 1), 1, true)
    local rank = tonumber(name:sub(2, 2))
    if file == nil or rank == nil or #name ~= 2 then
        return nil
    end
    return file - 1, rank
end

--- The pieces of a position text (its first field: ten ranks from black's side) by square name.
function notation.pieces(fen)
    local pieces = {}
    local rank = RANKS - 1
    for row in fen:match("^(%S+)"):gmatch("[^/]+") do
        local file = 0
        for c in row:gmatch(".") do
            if c:match("%d") then
                file = file + tonumber(c)
            else
                pieces[notation.squareName(file, rank)] = c
                file = file + 1
            end
        end
        rank = rank - 1
    end
    return pieces
end

--- The pieces after playing the moves from a position text's pieces (the moves are taken as legal).
function notation.replay(fen, moves)
    local pieces = notation.pieces(fen)
    for _, move in ipairs(moves) do
        local from, to = move:sub(1, 2), move:sub(3, 4)
        pieces[to], pieces[from] = pieces[from], nil
    end
    return pieces
end

--- A move in the usual notation, from the pieces before it; nil when no piece stands on its first square.
function notation.name(pieces, move)
    local fromFile, fromRank = notation.square(move:sub(1, 2))
    local toFile, toRank = notation.square(move:sub(3, 4))
    local piece = fromFile and toFile and pieces[move:sub(1, 2)]
    if piece == nil then
        return nil
    end
    local red = piece:match("%u") ~= nil
    local numbers = red and RED_NUMBERS or BLACK_NUMBERS
    local function fileNumber(file)
        return numbers[red and 9 - file or file + 1]
    end

    -- Like pieces on the same file, front first (red's front is the higher rank).
    local column = {}
    for rank = 0, RANKS - 1 do
        if pieces[notation.squareName(fromFile, rank)] == piece then
            column[#column + 1] = rank
        end
    end
    table.sort(column, function(a, b) return (red and a > b) or (not red and a < b) end)
    local name
    if #column > 1 then
        local place
        for i, rank in ipairs(column) do
            if rank == fromRank then
                place = i
            end
        end
        local words = ORDINALS[#column]
        name = (words and words[place] or numbers[place]) .. notation.GLYPHS[piece]
    else
        name = notation.GLYPHS[piece] .. fileNumber(fromFile)
    end

    if toRank == fromRank then
        return name .. "平" .. fileNumber(toFile)
    end
    local forward = (toRank > fromRank) == red
    local step = ALONG_LINES[piece:upper()] and numbers[math.abs(toRank - fromRank)] or fileNumber(toFile)
    return name .. (forward and "进" or "退") .. step
end

return notation

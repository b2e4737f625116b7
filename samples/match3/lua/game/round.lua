-- One round of a level: a board, the moves left and the score. A refused swap costs no move;
-- once the moves are used up the round is over and takes no more swaps.

local Board = require("game/board")

local Round = {}
Round.__index = Round

--- Starts a round of `level` (an entry of game/levels) on a freshly dealt board.
function Round.new(level, opts)
    opts = opts or {}
    local self = setmetatable({}, Round)
    self.level = level
    self.movesLeft = level.moves
    self.score = 0
    self.board = opts.board or Board.new({ kinds = level.kinds, seed = opts.seed, rng = opts.rng }):fill()
    return self
end

function Round:isOver()
    return self.movesLeft <= 0
end

--- Plays a swap; returns the board's cascade steps and points, or nil and why it was refused
--- ("round_over", "not_adjacent", "no_match").
function Round:swap(r1, c1, r2, c2)
    if self:isOver() then return nil, "round_over" end
    local steps, points = self.board:swap(r1, c1, r2, c2)
    if not steps then return nil, points end
    self.movesLeft = self.movesLeft - 1
    self.score = self.score + points
    return steps, points
end

--- Stars earned so far: 0 to 3.
function Round:stars()
    local n = 0
    for i, need in ipairs(self.level.stars) do
        if self.score >= need then n = i end
    end
    return n
end

return Round

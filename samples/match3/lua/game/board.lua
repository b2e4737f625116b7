-- The match-3 board: an 8x8 grid of gem kinds, swaps, matches of three or more, gravity and refills.
-- Pure Lua with no engine calls, so the rules run the same in the game, in the bot and in the tests.
-- Rows count from the top (1) down, columns from the left (1); gems fall toward higher rows.

local Board = {}
Board.__index = Board

Board.ROWS = 8
Board.COLS = 8
Board.KINDS = 6
-- Points per cleared gem; a longer run earns a bonus per gem past three; each cascade step multiplies.
Board.GEM_POINTS = 10
Board.LONG_BONUS = 10

-- A small deterministic generator (a 31-bit linear congruential one), so a seed replays a game exactly.
function Board.random(seed)
    local state = (seed or 1) % 2147483647
    if state <= 0 then state = state + 2147483646 end
    return function(n)
        state = (state * 48271) % 2147483647
        return state % n + 1
    end
end

local function newGrid(rows, cols)
    local grid = {}
    for r = 1, rows do grid[r] = {} for c = 1, cols do grid[r][c] = 0 end end
    return grid
end

--- Makes an empty board; `rng(n)` gives a number in 1..n (Board.random by default).
function Board.new(opts)
    opts = opts or {}
    local self = setmetatable({}, Board)
    self.rows = opts.rows or Board.ROWS
    self.cols = opts.cols or Board.COLS
    self.kinds = opts.kinds or Board.KINDS
    self.rng = opts.rng or Board.random(opts.seed or os.time())
    self.grid = newGrid(self.rows, self.cols)
    return self
end

--- A board from text rows, one character per cell: "1".."9" are kinds, "." is empty.
function Board.fromRows(rows, opts)
    opts = opts or {}
    opts.rows, opts.cols = #rows, #rows[1]
    local self = Board.new(opts)
    for r, line in ipairs(rows) do
        assert(#line == self.cols, "row " .. r .. " has " .. #line .. " cells, expected " .. self.cols)
        for c = 1, self.cols do
            local ch = line:sub(c, c)
            self.grid[r][c] = ch == "." and 0 or assert(tonumber(ch), "bad cell '" .. ch .. "'")
        end
    end
    return self
end

--- The board as text rows (the inverse of fromRows).
function Board:toRows()
    local out = {}
    for r = 1, self.rows do
        local line = {}
        for c = 1, self.cols do
            local k = self.grid[r][c]
            line[c] = k == 0 and "." or tostring(k)
        end
        out[r] = table.concat(line)
    end
    return out
end

function Board:get(r, c)
    local row = self.grid[r]
    return row and row[c] or nil
end

function Board:inside(r, c)
    return r >= 1 and r <= self.rows and c >= 1 and c <= self.cols
end

-- Would placing `kind` at (r, c) complete a run of three with the cells left of and above it?
local function makesRun(self, r, c, kind)
    local g = self.grid
    if c >= 3 and g[r][c - 1] == kind and g[r][c - 2] == kind then return true end
    if r >= 3 and g[r - 1][c] == kind and g[r - 2][c] == kind then return true end
    return false
end

--- Fills every cell with gems that form no run yet and leave at least one move (reshuffled until so).
function Board:fill()
    for _ = 1, 100 do
        for r = 1, self.rows do
            for c = 1, self.cols do
                local kind
                repeat kind = self.rng(self.kinds) until not makesRun(self, r, c, kind)
                self.grid[r][c] = kind
            end
        end
        if self:findMove() then return self end
    end
    error("no playable board after 100 tries (too few kinds for the board size?)")
end

--- Every run of three or more equal gems: a list of { kind, cells = {{r, c}, ...} }, rows first.
function Board:findRuns()
    local runs, g = {}, self.grid
    local function scan(lineCount, lineLength, at)
        for i = 1, lineCount do
            local j = 1
            while j <= lineLength do
                local r, c = at(i, j)
                local kind = g[r][c]
                local len = 1
                while j + len <= lineLength do
                    local r2, c2 = at(i, j + len)
                    if g[r2][c2] ~= kind then break end
                    len = len + 1
                end
                if kind ~= 0 and len >= 3 then
                    local cells = {}
                    for k = 0, len - 1 do local rr, cc = at(i, j + k) cells[#cells + 1] = { rr, cc } end
                    runs[#runs + 1] = { kind = kind, cells = cells }
                end
                j = j + len
            end
        end
    end
    scan(self.rows, self.cols, function(i, j) return i, j end)
    scan(self.cols, self.rows, function(i, j) return j, i end)
    return runs
end

function Board:adjacent(r1, c1, r2, c2)
    return self:inside(r1, c1) and self:inside(r2, c2) and math.abs(r1 - r2) + math.abs(c1 - c2) == 1
end

local function exchange(g, r1, c1, r2, c2)
    g[r1][c1], g[r2][c2] = g[r2][c2], g[r1][c1]
end

--- True when swapping the two neighbouring cells makes at least one run.
function Board:canSwap(r1, c1, r2, c2)
    if not self:adjacent(r1, c1, r2, c2) then return false end
    if self.grid[r1][c1] == 0 or self.grid[r2][c2] == 0 then return false end
    exchange(self.grid, r1, c1, r2, c2)
    local ok = #self:findRuns() > 0
    exchange(self.grid, r1, c1, r2, c2)
    return ok
end

--- The first swap (reading order, right before down) that makes a run, as r1, c1, r2, c2; nil if none.
function Board:findMove()
    for r = 1, self.rows do
        for c = 1, self.cols do
            if self:canSwap(r, c, r, c + 1) then return r, c, r, c + 1 end
            if self:canSwap(r, c, r + 1, c) then return r, c, r + 1, c end
        end
    end
    return nil
end

-- Clears the runs' cells (a cell in a crossing run counts once) and returns them with the step's points.
local function clearRuns(self, runs, multiplier)
    local seen, cleared, points = {}, {}, 0
    for _, run in ipairs(runs) do
        local len = #run.cells
        points = points + len * Board.GEM_POINTS + (len - 3) * Board.LONG_BONUS * len
        for _, cell in ipairs(run.cells) do
            local key = cell[1] * 1000 + cell[2]
            if not seen[key] then
                seen[key] = true
                cleared[#cleared + 1] = { cell[1], cell[2], self.grid[cell[1]][cell[2]] }
            end
        end
    end
    for _, cell in ipairs(cleared) do self.grid[cell[1]][cell[2]] = 0 end
    return cleared, points * multiplier
end

-- Drops gems into the holes below them and refills from the top; returns the falls and the new gems.
local function collapse(self)
    local falls, spawns, g = {}, {}, self.grid
    for c = 1, self.cols do
        local write = self.rows
        for r = self.rows, 1, -1 do
            if g[r][c] ~= 0 then
                if write ~= r then
                    g[write][c], g[r][c] = g[r][c], 0
                    falls[#falls + 1] = { from = { r, c }, to = { write, c }, kind = g[write][c] }
                end
                write = write - 1
            end
        end
        -- New gems enter above the board in order, the lowest hole getting the first one.
        local above = 0
        for r = write, 1, -1 do
            above = above + 1
            g[r][c] = self.rng(self.kinds)
            spawns[#spawns + 1] = { at = { r, c }, from = { 1 - above, c }, kind = g[r][c] }
        end
    end
    return falls, spawns
end

--- Swaps two neighbouring gems. A swap that makes no run is refused and leaves the board as it was:
--- returns nil and "not_adjacent" or "no_match". Otherwise returns the steps of the cascade, each
--- { cleared = {{r, c, kind}...}, falls = {...}, spawns = {...}, points = n, chain = 1.. }, and the total
--- points. When the settled board has no move left it is reshuffled and the last step has `shuffled`.
function Board:swap(r1, c1, r2, c2)
    if not self:adjacent(r1, c1, r2, c2) then return nil, "not_adjacent" end
    if not self:canSwap(r1, c1, r2, c2) then return nil, "no_match" end
    exchange(self.grid, r1, c1, r2, c2)
    local steps, total, chain = {}, 0, 0
    while true do
        local runs = self:findRuns()
        if #runs == 0 then break end
        chain = chain + 1
        local cleared, points = clearRuns(self, runs, chain)
        local falls, spawns = collapse(self)
        steps[#steps + 1] = { cleared = cleared, falls = falls, spawns = spawns, points = points, chain = chain }
        total = total + points
        assert(chain < 1000, "cascade did not settle")
    end
    if not self:findMove() then
        self:fill()
        steps[#steps].shuffled = true
    end
    return steps, total
end

return Board

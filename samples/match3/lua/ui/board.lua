-- The board screen: the 8x8 gems as pooled pieces, swaps by drag or by two clicks, the cascade played
-- back with tweens step by step, sounds, score pop-ups, the score and the moves left, and after a few
-- idle seconds a hint that pulses a pair of gems to swap. New gems start above the board and slide in
-- under its frame: the board clips what it holds (a rectangle mask), so nothing shows outside it.
-- The rules are game/round.
local Game = require("app/game")
local Round = require("game/round")
local Levels = require("game/levels")

BoardPanel = {}
local panel, round, gemLayer, popupLayer, popupPrototype, sprites
local pieces = {}          -- pieces[r][c] = scene object
local busy = false         -- a swap is being played back
local selected, pressed    -- the cell picked by a first click; the cell and pointer of a press

local CELL = 112
local SWAP_TIME, CLEAR_TIME, FALL_TIME = 0.12, 0.14, 0.18
local POPUP_TIME, POPUP_FADE, POPUP_RISE = 0.8, 0.3, 70
local HINT_DELAY, PULSE_TIME = 4, 0.3
local idleToken = 0        -- bumped by every swap; an idle hint runs while its token is current
local combo = nil          -- what the chain line says: { key, argument } or nil
local POOL = "match3.gem"

local function cellPosition(r, c)
    return Vector3.New((c - 4.5) * CELL, (4.5 - r) * CELL, 0)
end

local function placePiece(r, c, kind, fromRow)
    local pool = LuaHelper.GetPoolManager()
    local obj = pool:Get(POOL)
    obj:SetParent(gemLayer, false)
    obj.Transform.LocalScale = Vector3.New(1, 1, 1)
    obj:FirstComponent("Image").Sprite = sprites[kind]
    obj.Transform.LocalPosition = cellPosition(fromRow or r, c)
    pieces[r][c] = obj
    return obj
end

local function releasePiece(obj)
    TweenHelper.Stop(obj.Transform)
    LuaHelper.GetPoolManager():Release(POOL, obj)
end

local function rebuild()
    for r = 1, 8 do
        for c = 1, 8 do
            if pieces[r] and pieces[r][c] then releasePiece(pieces[r][c]) end
        end
        pieces[r] = {}
    end
    for r = 1, 8 do for c = 1, 8 do placePiece(r, c, round.board:get(r, c)) end end
end

local function showCombo()
    Game.SetText(panel, "Info/Combo", combo and Game.T(combo[1], combo[2]) or "")
end

local function setCombo(key, arg)
    combo = key and { key, arg } or nil
    showCombo()
end

local function refreshInfo()
    Game.SetText(panel, "Info/Level", Game.T("level", round.level.id))
    Game.SetText(panel, "Info/ScoreLabel", Game.T("score"))
    Game.SetText(panel, "Info/MovesLabel", Game.T("moves"))
    Game.SetText(panel, "Info/Score", tostring(round.score))
    Game.SetText(panel, "Info/Moves", tostring(round.movesLeft))
    Game.SetText(panel, "Info/BtnBack/Text", Game.T("lobby"))
    local nextStar = round.level.stars[round:stars() + 1]
    Game.SetText(panel, "Info/Target", nextStar and Game.T("target", nextStar) or "")
end

-- A "+points" label that rises from the middle of the cleared gems and fades.
local function popup(step)
    local x, y = 0, 0
    for _, cell in ipairs(step.cleared) do
        local p = cellPosition(cell[1], cell[2])
        x, y = x + p.x, y + p.y
    end
    x, y = x / #step.cleared, y / #step.cleared
    -- Kept inside the board, rise included (the pop-up is 170 x 70).
    local half = 4 * CELL
    x = math.max(-half + 85, math.min(half - 85, x))
    y = math.max(-half + 35, math.min(half - 35 - POPUP_RISE, y))
    local obj = SceneObject.Instantiate(popupPrototype, popupLayer)
    obj:SetActive(true)
    obj.Transform.LocalPosition = Vector3.New(x, y, 0)
    local back, label = obj:FirstComponent("Image"), Game.Find(obj, "Text"):FirstComponent("Label")
    label.Text = "+" .. step.points
    TweenHelper.DoLocalMove(obj.Transform, Vector3.New(x, y + POPUP_RISE, 0), POPUP_TIME)
    -- Readable for most of its rise, then it fades out and goes.
    WaitForSeconds(POPUP_TIME - POPUP_FADE, function()
        if obj.IsDestroyed then return end
        TweenHelper.DoColor(back, Color.New(1, 1, 1, 0), POPUP_FADE)
        TweenHelper.DoColor(label, Color.New(1, 0.84, 0.29, 0), POPUP_FADE, function() SceneObject.Destroy(obj) end)
    end)
    Game.Trace("popup +%d", step.points)
end

local function highlight(r, c, on)
    local obj = pieces[r] and pieces[r][c]
    if obj then obj.Transform.LocalScale = on and Vector3.New(1.15, 1.15, 1) or Vector3.New(1, 1, 1) end
end

-- Plays back one cascade step: the cleared gems shrink away, the others fall, new ones drop in.
local function playStep(step)
    Game.PlaySound(step.chain > 1 and "chain" or "match")
    if step.chain > 1 then setCombo("combo", step.chain) end
    popup(step)
    for _, cell in ipairs(step.cleared) do
        local obj = pieces[cell[1]][cell[2]]
        pieces[cell[1]][cell[2]] = nil
        TweenHelper.DOScale(obj.Transform, Vector3.New(0, 0, 1), CLEAR_TIME, function() releasePiece(obj) end)
    end
    Waits.Seconds(CLEAR_TIME)
    for _, fall in ipairs(step.falls) do
        local obj = pieces[fall.from[1]][fall.from[2]]
        pieces[fall.from[1]][fall.from[2]] = nil
        pieces[fall.to[1]][fall.to[2]] = obj
        TweenHelper.DoLocalMove(obj.Transform, cellPosition(fall.to[1], fall.to[2]), FALL_TIME)
    end
    for _, spawn in ipairs(step.spawns) do
        local obj = placePiece(spawn.at[1], spawn.at[2], spawn.kind, spawn.from[1])
        TweenHelper.DoLocalMove(obj.Transform, cellPosition(spawn.at[1], spawn.at[2]), FALL_TIME)
    end
    Waits.Seconds(FALL_TIME + 0.02)
end

-- After HINT_DELAY idle seconds the hinted pair pulses until the player swaps.
local function pulseHint(token, r1, c1, r2, c2)
    Game.Trace("hint pulse %d,%d-%d,%d", r1, c1, r2, c2)
    Waits.Start(function()
        local big, normal = Vector3.New(1.2, 1.2, 1), Vector3.New(1, 1, 1)
        while panel and idleToken == token do
            for _, cell in ipairs({ { r1, c1 }, { r2, c2 } }) do
                local obj = pieces[cell[1]] and pieces[cell[1]][cell[2]]
                if obj then TweenHelper.DOScale(obj.Transform, big, PULSE_TIME) end
            end
            Waits.Seconds(PULSE_TIME)
            for _, cell in ipairs({ { r1, c1 }, { r2, c2 } }) do
                local obj = pieces[cell[1]] and pieces[cell[1]][cell[2]]
                if obj then TweenHelper.DOScale(obj.Transform, normal, PULSE_TIME) end
            end
            Waits.Seconds(PULSE_TIME)
        end
    end)
end

-- The next valid swap, for the tests that play through real input and for anyone reading the trace;
-- it is also the pair the idle hint will pulse.
local function armHint(r1, c1, r2, c2)
    if not r1 then return end
    idleToken = idleToken + 1
    local token = idleToken
    WaitForSeconds(HINT_DELAY, function()
        if panel and idleToken == token and not busy then pulseHint(token, r1, c1, r2, c2) end
    end)
end

local function traceHint()
    local r1, c1, r2, c2 = round.board:findMove()
    if not r1 then return end
    Game.Trace("hint %d,%d-%d,%d", r1, c1, r2, c2)
    armHint(r1, c1, r2, c2)
end

-- A swap stops the hint: the pulse loop ends and the pair's size goes back to normal.
local function stopHint()
    idleToken = idleToken + 1
    for r = 1, 8 do
        for c = 1, 8 do
            local obj = pieces[r] and pieces[r][c]
            if obj then
                TweenHelper.Stop(obj.Transform)
                obj.Transform.LocalScale = Vector3.New(1, 1, 1)
            end
        end
    end
end

local function finishRound()
    Game.Trace("round over: level %d score %d", round.level.id, round.score)
    Game.ShowResult(round.level, round.score, round:stars())
end

--- Swaps two cells as the player asked: refused swaps wobble back, played ones cascade.
function BoardPanel.TrySwap(r1, c1, r2, c2)
    if busy or not round or round:isOver() then return false end
    local a, b = pieces[r1] and pieces[r1][c1], pieces[r2] and pieces[r2][c2]
    if not a or not b then Game.Trace("swap %d,%d-%d,%d: no pieces there", r1, c1, r2, c2) return false end
    local steps, points = round:swap(r1, c1, r2, c2)
    stopHint()
    busy = true
    Game.PlaySound(steps and "swap" or "refuse")
    Waits.Start(function()
        TweenHelper.DoLocalMove(a.Transform, cellPosition(r2, c2), SWAP_TIME)
        TweenHelper.DoLocalMove(b.Transform, cellPosition(r1, c1), SWAP_TIME)
        Waits.Seconds(SWAP_TIME)
        if not steps then
            Game.Trace("swap %d,%d-%d,%d refused (%s)", r1, c1, r2, c2, points)
            TweenHelper.DoLocalMove(a.Transform, cellPosition(r1, c1), SWAP_TIME)
            TweenHelper.DoLocalMove(b.Transform, cellPosition(r2, c2), SWAP_TIME)
            Waits.Seconds(SWAP_TIME)
            busy = false
            traceHint()
            return
        end
        Game.Trace("swap %d,%d-%d,%d +%d in %d steps, score %d, moves left %d", r1, c1, r2, c2, points, #steps, round.score, round.movesLeft)
        pieces[r1][c1], pieces[r2][c2] = b, a
        for _, step in ipairs(steps) do playStep(step) end
        if steps[#steps].shuffled then
            setCombo("shuffled")
            rebuild()
        end
        if panel then
            refreshInfo()
            Waits.Seconds(0.3)
            if panel then setCombo(nil) end
        end
        busy = false
        if round:isOver() then finishRound() else traceHint() end
    end)
    return steps ~= nil
end

--- A valid swap for the bot and for hints: r1, c1, r2, c2.
function BoardPanel.Hint()
    if not round then return nil end
    return round.board:findMove()
end
function BoardPanel.IsBusy() return busy end

-- Pointer to cell: the camera is orthographic with half-height 5, the board's rectangle in screen pixels
-- comes from its world corners.
local function cellAt(world)
    local rt = Game.Find(panel, "Board"):FirstComponent("RectangleTransform")
    local local3 = rt.Transform:ToLocalPoint(Game.UIPoint(world))
    local size = rt.Size
    local c = math.floor((local3.x + size.x / 2) / (size.x / 8)) + 1
    local r = math.floor((size.y / 2 - local3.y) / (size.y / 8)) + 1
    if r < 1 or r > 8 or c < 1 or c > 8 then return nil end
    return r, c
end

local function onDown()
    -- The player is acting: a running hint stops and the idle time starts again.
    if round and not busy then
        stopHint()
        armHint(round.board:findMove())
    end
    local world = LuaHelper.MousePosition()
    local r, c = cellAt(world)
    pressed = r and { r = r, c = c } or nil
end

local function onUp()
    if not pressed then return end
    local from = pressed
    pressed = nil
    local r, c = cellAt(LuaHelper.MousePosition())
    if r and (r ~= from.r or c ~= from.c) then
        -- A drag: swap toward where the pointer went, one cell.
        local dr, dc = r - from.r, c - from.c
        if math.abs(dr) >= math.abs(dc) then dr, dc = (dr > 0 and 1 or -1), 0 else dr, dc = 0, (dc > 0 and 1 or -1) end
        if selected then highlight(selected.r, selected.c, false) selected = nil end
        BoardPanel.TrySwap(from.r, from.c, from.r + dr, from.c + dc)
    elseif r then
        -- A click: the first picks a gem, a second on a neighbour swaps, elsewhere picks again.
        if selected and math.abs(selected.r - r) + math.abs(selected.c - c) == 1 then
            highlight(selected.r, selected.c, false)
            local s = selected
            selected = nil
            BoardPanel.TrySwap(s.r, s.c, r, c)
        else
            if selected then highlight(selected.r, selected.c, false) end
            selected = (selected and selected.r == r and selected.c == c) and nil or { r = r, c = c }
            if selected then highlight(r, c, true) end
        end
    end
end

function BoardPanel.Awake(obj)
    panel = obj
    gemLayer = Game.Find(obj, "Board/Gems")
    sprites = {}
    for k = 1, 6 do sprites[k] = Game.Find(obj, "Prototypes/Gem" .. k):FirstComponent("Image").Sprite end
    Game.Find(obj, "Prototypes"):SetActive(false)
    local pool = LuaHelper.GetPoolManager()
    if not pool:GetPool(POOL) then pool:CreatePool(POOL, Game.Find(obj, "Prototypes/Gem1"), 80, 70) end
    -- The cell tiles under the gems.
    local cells, cell = Game.Find(obj, "Board/Cells"), Game.Find(obj, "Board/Cell")
    for r = 1, 8 do
        for c = 1, 8 do
            local tile = SceneObject.Instantiate(cell, cells)
            tile.Transform.LocalPosition = cellPosition(r, c)
        end
    end
    cell:SetActive(false)
    local click = Game.Find(obj, "Board"):FirstComponent("ClickHelper")
    click.downEvent = onDown
    click.cancelEvent = onUp
    popupLayer = Game.Find(obj, "Popups")
    popupPrototype = Game.Find(obj, "Prototypes/Popup")
    Game.OnClick(obj, "Info/BtnBack", function() Game.ShowLobby() end)
    combo = nil
    showCombo()
end

--- Sets every text again (the language changed).
function BoardPanel.Refresh()
    if not panel or not round then return end
    refreshInfo()
    showCombo()
end

--- Starts a round of level `index` on this panel.
function BoardPanel.Begin(index, seed)
    local level = Levels[index]
    round = Round.new(level, { seed = seed or os.time() })
    busy, selected, pressed = false, nil, nil
    rebuild()
    refreshInfo()
    Game.Trace("level %d started: %d moves", level.id, round.movesLeft)
    traceHint()
end

function BoardPanel.OnClose()
    for r = 1, 8 do
        for c = 1, 8 do if pieces[r] and pieces[r][c] then releasePiece(pieces[r][c]) end end
        pieces[r] = {}
    end
    local pool = LuaHelper.GetPoolManager()
    if pool then pool:RemovePool(POOL) end
    idleToken = idleToken + 1
    panel, round = nil, nil
end
function BoardPanel.Start() end

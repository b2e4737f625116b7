-- Waits: write a timed flow as straight-line code that pauses, instead of a chain of callbacks.
--
--   local r = Waits.Start(function(name)
--     print("hello " .. name)
--     Waits.Seconds(2)          -- two seconds of game time later...
--     print("still here")
--     Waits.Until(function() return Player.ready end)
--   end, "world")
--   ...
--   Waits.Stop(r)               -- it never resumes
--
--   Waits.Start(func, ...)   runs func(...) as a routine at once, up to its first pause; returns the routine
--   Waits.Seconds(sec)       pauses the running routine for sec seconds of game time (scaled)
--   Waits.Frames(n)          pauses for n frames (one when n is nil); 0 does not pause
--   Waits.FixedStep()        pauses until the next fixed step has run
--   Waits.EndOfFrame()       pauses until the end of the current frame
--   Waits.Until(cond)        pauses until cond() returns true, asked once per frame
--   Waits.Stop(routine)      stops a routine (also from inside itself); a stopped one never resumes
--   Waits.IsRunning(routine) true until the routine has ended, failed or been stopped
--
-- The pauses must be called inside a routine made by Waits.Start. They are built on the host's global wait
-- functions (WaitForSeconds, WaitForFixedUpdate, WaitForEndOfFrame, WaitUntil, Yield, StopCoroutine), which
-- the shell's script runtime registers; each pause is one host wait whose callback resumes the routine.
-- An error inside a routine ends that routine only; it is raised with the routine's own traceback, so the
-- host logs it (and a development build shows it) at the line that failed.
local coroutine, error, type, setmetatable, getmetatable, tostring, traceback, rawget =
  coroutine, error, type, setmetatable, getmetatable, tostring, debug.traceback, rawget

local Waits = {}
local byThread = setmetatable({}, { __mode = "k" })

local Routine = {}
Routine.__index = Routine
Routine.__name = "Waits.Routine"

local function host(name)
  local f = rawget(_G, name)
  if type(f) ~= "function" then
    error("Waits: the host wait function '" .. name .. "' is not registered", 3)
  end
  return f
end

local function finish(r)
  r.done = true
  r.pending = nil
  byThread[r.thread] = nil
end

-- Resumes a routine; when it fails, ends it and raises the failure with the routine's traceback.
local function resume(r, ...)
  if r.done then return end
  r.pending = nil
  local ok, err = coroutine.resume(r.thread, ...)
  if not ok then
    local trace = traceback(r.thread, tostring(err))
    finish(r)
    error(trace, 0)
  end
  if coroutine.status(r.thread) == "dead" then finish(r) end
end

local function current(what)
  local thread = coroutine.running()
  local r = thread and byThread[thread]
  if r == nil then
    -- Level 4: the script line that called Waits.<what> (past current, pause and Waits.<what>).
    error("Waits." .. what .. " must be called inside a routine started with Waits.Start", 4)
  end
  return r
end

-- Parks the running routine on one host wait made by start(callback).
local function pause(what, start)
  local r = current(what)
  r.pending = start(function() resume(r) end)
  coroutine.yield()
end

function Waits.Start(func, ...)
  if type(func) ~= "function" then
    error("bad argument #1 to 'Start' (function expected, got " .. type(func) .. ")", 2)
  end
  local r = setmetatable({ thread = coroutine.create(func), done = false }, Routine)
  byThread[r.thread] = r
  resume(r, ...)
  return r
end

function Waits.Seconds(sec)
  if type(sec) ~= "number" then
    error("bad argument #1 to 'Seconds' (number expected, got " .. type(sec) .. ")", 2)
  end
  local wait = host("WaitForSeconds")
  pause("Seconds", function(k) return wait(sec, k) end)
end

function Waits.Frames(n)
  n = n or 1
  if type(n) ~= "number" then
    error("bad argument #1 to 'Frames' (number expected, got " .. type(n) .. ")", 2)
  end
  local yield = host("Yield")
  for _ = 1, n do
    pause("Frames", function(k) return yield(nil, k) end)
  end
end

function Waits.FixedStep()
  local wait = host("WaitForFixedUpdate")
  pause("FixedStep", function(k) return wait(k) end)
end

function Waits.EndOfFrame()
  local wait = host("WaitForEndOfFrame")
  pause("EndOfFrame", function(k) return wait(k) end)
end

function Waits.Until(cond)
  if type(cond) ~= "function" then
    error("bad argument #1 to 'Until' (function expected, got " .. type(cond) .. ")", 2)
  end
  local wait = host("WaitUntil")
  pause("Until", function(k) return wait(cond, k) end)
end

function Waits.Stop(r)
  if getmetatable(r) ~= Routine then
    error("bad argument #1 to 'Stop' (routine expected, got " .. type(r) .. ")", 2)
  end
  if r.done then return end
  local pending = r.pending
  finish(r)
  if pending ~= nil then host("StopCoroutine")(pending) end
  -- Stopping itself: park for good, nothing resumes a finished routine.
  if coroutine.running() == r.thread then coroutine.yield() end
end

function Waits.IsRunning(r)
  return getmetatable(r) == Routine and not r.done
end

_G.Waits = Waits

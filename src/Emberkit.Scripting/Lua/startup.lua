-- The binding's start-up script: the per-frame event tables that the frame driver steps.
-- Handlers are called as func(...) or, when added with an object, func(obj, ...). Adding or removing
-- during a step takes effect from the next step; a handler removed during a step is not called again.
local setmetatable, type, error = setmetatable, type, error

local FrameEvent = {}
FrameEvent.__index = FrameEvent
FrameEvent.__name = "FrameEvent"

function FrameEvent.New(name)
  return setmetatable({ name = name, list = {} }, FrameEvent)
end

function FrameEvent:Add(func, obj)
  if type(func) ~= "function" then
    error("bad argument #1 to 'Add' (function expected, got " .. type(func) .. ")", 2)
  end
  local old, new = self.list, {}
  for i = 1, #old do new[i] = old[i] end
  local entry = { func = func, obj = obj }
  new[#old + 1] = entry
  self.list = new
  return entry
end

-- Removes the first handler added with this function (and object); an entry returned by Add works too.
function FrameEvent:Remove(func, obj)
  local old, new, found = self.list, {}, false
  for i = 1, #old do
    local e = old[i]
    if not found and (e == func or (e.func == func and e.obj == obj)) then
      found = true
      e.removed = true
    else
      new[#new + 1] = e
    end
  end
  self.list = new
  return found
end

function FrameEvent:Count() return #self.list end

function FrameEvent:Clear()
  for _, e in ipairs(self.list) do e.removed = true end
  self.list = {}
end

function FrameEvent:Fire(...)
  local list = self.list
  for i = 1, #list do
    local e = list[i]
    if not e.removed then
      if e.obj ~= nil then e.func(e.obj, ...) else e.func(...) end
    end
  end
end

_G.FrameEvent = FrameEvent
_G.UpdateEvent = FrameEvent.New("Update")
_G.AfterUpdateEvent = FrameEvent.New("AfterUpdate")
_G.FixedStepEvent = FrameEvent.New("FixedStep")

local function step(name)
  return function(...)
    local ev = _G[name]
    if ev == nil then error("per-frame event table '" .. name .. "' is missing", 0) end
    return ev:Fire(...)
  end
end

return step("UpdateEvent"), step("AfterUpdateEvent"), step("FixedStepEvent")

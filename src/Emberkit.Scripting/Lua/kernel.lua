-- The binding's Lua half. Host functions never raise Lua errors themselves (a native longjmp would skip
-- managed frames); they return the private marker ERR, the error value and a level, and the wrappers
-- made here raise it from Lua: level 2 blames the script line that made the call, level 0 passes an
-- error raised by a script callback inside the host call through unchanged.
local ERR, isDestroyed = ...
local error, setmetatable, getmetatable, rawget, rawset, type, tostring, load, select =
      error, setmetatable, getmetatable, rawget, rawset, type, tostring, load, select

local K = {}

local function check(a, ...)
  if a == ERR then
    local e, level = ...
    error(e, level)
  end
  return a, ...
end

-- Every wrapper takes "...", so a host function sees how many arguments were really passed and a missing
-- one reads as "no value", not nil.
local factories = {}
local function factory(nres)
  local f = factories[nres]
  if f then return f end
  local body
  if nres == 0 then
    body = "local r, e, l = f(...) if r == ERR then error(e, l) end"
  elseif nres == 1 then
    body = "local r, e, l = f(...) if r == ERR then error(e, l) end return r"
  else
    body = "return check(f(...))"
  end
  local src = "local f, ERR, error, check = ... return function(...) " .. body .. " end"
  f = load(src, "=[host]")
  factories[nres] = f
  return f
end

-- nargs: fixed argument count or -1 for any (the host function checks it); nres: 0, 1 or -1 for any.
function K.wrap(f, nargs, nres)
  return factory(nres)(f, ERR, error, check)
end

local EventProxy = {}
EventProxy.__index = {
  Add = function(p, fn) p[2].add(p[1], fn) return fn end,
  Remove = function(p, fn) p[2].remove(p[1], fn) end,
}
EventProxy.__add = function(p, fn) p[2].add(p[1], fn) return p end
EventProxy.__sub = function(p, fn) p[2].remove(p[1], fn) return p end
EventProxy.__name = "event"
K.EventProxy = EventProxy

function K.makeIndex(methods, getters, events)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    local e = events[k]
    if e ~= nil then return setmetatable({ self, e }, EventProxy) end
    return nil
  end
end

function K.makeNewIndex(setters, getters, events, typename)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    if events[k] ~= nil then
      if getmetatable(v) == EventProxy then return end
      error("event '" .. tostring(k) .. "' of " .. typename .. " takes functions through Add/Remove or += style", 2)
    end
    if getters[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. typename .. " is read-only", 2) end
    error("cannot set member '" .. tostring(k) .. "' of " .. typename, 2)
  end
end

function K.makeClass(cls, name, sgetters, ssetters, sevents, ctor, methods)
  local mt = { __name = name }
  mt.__index = function(_, k)
    local g = sgetters[k]
    if g ~= nil then return g() end
    local e = sevents[k]
    if e ~= nil then return setmetatable({ nil, e }, EventProxy) end
    if methods ~= nil then return methods[k] end
    return nil
  end
  mt.__newindex = function(t, k, v)
    local s = ssetters[k]
    if s ~= nil then return s(v) end
    if sevents[k] ~= nil and getmetatable(v) == EventProxy then return end
    if sgetters[k] ~= nil then error("member '" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
    rawset(t, k, v)
  end
  if ctor ~= nil then
    rawset(cls, "New", ctor)
    mt.__call = function(_, ...) return ctor(...) end
  end
  mt.__tostring = function() return name end
  return setmetatable(cls, mt)
end

-- True for nil and for host objects whose engine object has been destroyed.
function K.IsNull(o)
  if o == nil then return true end
  if type(o) == "userdata" then return isDestroyed(o) end
  return false
end

-- The host's message handler: leaves the error value as it is (so it can travel on unchanged) and puts
-- its text with the stack traceback in K.lastError for the host to read right after the call.
local traceback = debug.traceback
function K.msgh(m)
  local text = m
  if type(m) ~= "string" then
    local mt = getmetatable(m)
    if mt ~= nil and mt.__tostring ~= nil then text = tostring(m)
    elseif type(m) == "number" then text = tostring(m)
    elseif m == nil then text = "nil"
    else text = "(error object is a " .. type(m) .. " value)" end
  end
  K.lastError = traceback(text, 2)
  return m
end

-- Host reads and writes of script tables honour metatables; these run under pcall from the host.
function K.get(t, k) return t[k] end
function K.set(t, k, v) t[k] = v end
function K.callMethod(t, name, ...)
  local f = t[name]
  if f == nil then return end
  return f(t, ...)
end

return K

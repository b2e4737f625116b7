-- Lua 5.1 functions that scripts written for 5.1 (or LuaJIT) still call.
local debug, type, error, pairs, select, setmetatable, load, tostring = debug, type, error, pairs, select, setmetatable, load, tostring
local floor, huge, mtype = math.floor, math.huge, math.type

unpack = unpack or table.unpack

function loadstring(s, chunkname)
  if chunkname == nil then chunkname = s end
  return load(s, chunkname)
end

table.getn = function(t) return #t end

table.maxn = function(t)
  local n = 0
  for k in pairs(t) do
    if type(k) == "number" and k > n then n = k end
  end
  return n
end

table.foreach = function(t, f)
  for k, v in pairs(t) do
    local r = f(k, v)
    if r ~= nil then return r end
  end
end

table.foreachi = function(t, f)
  for i = 1, #t do
    local r = f(i, t[i])
    if r ~= nil then return r end
  end
end

math.pow = function(x, y) return x ^ y end
math.log10 = function(x) return math.log(x, 10) end
math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
math.frexp = math.frexp or function(x)
  if x == 0 or x ~= x or x == huge or x == -huge then return x, 0 end
  local ax = x < 0 and -x or x
  local e = floor(math.log(ax, 2)) + 1
  local m = ax / 2.0 ^ e
  if m >= 1 then m = m / 2; e = e + 1 elseif m < 0.5 then m = m * 2; e = e - 1 end
  if x < 0 then m = -m end
  return m, e
end
math.cosh = math.cosh or function(x) return (math.exp(x) + math.exp(-x)) / 2 end
math.sinh = math.sinh or function(x) return (math.exp(x) - math.exp(-x)) / 2 end
math.tanh = math.tanh or function(x)
  if x > 20 then return 1.0 elseif x < -20 then return -1.0 end
  local a, b = math.exp(x), math.exp(-x)
  return (a - b) / (a + b)
end
math.mod = math.mod or math.fmod

string.gfind = string.gfind or string.gmatch

-- Environments: in 5.4 a function's environment is its _ENV upvalue. getfenv/setfenv find that upvalue;
-- setfenv gives the function a private _ENV cell so other functions of the same chunk are not affected.
local function envIndex(f)
  local i = 1
  while true do
    local name = debug.getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

local function toFunction(f, fname)
  if type(f) == "function" then return f end
  if type(f) == "number" then
    if f < 0 then error("bad argument #1 to '" .. fname .. "' (level must be non-negative)", 3) end
    local info = debug.getinfo(f + 2, "f")
    if info == nil then error("bad argument #1 to '" .. fname .. "' (invalid level)", 3) end
    return info.func
  end
  if f == nil then return toFunction(1, fname) end
  error("bad argument #1 to '" .. fname .. "' (number expected, got " .. type(f) .. ")", 3)
end

function getfenv(f)
  if f == 0 then return _G end
  f = toFunction(f, "getfenv")
  local i = envIndex(f)
  if i == nil then return _G end
  local _, env = debug.getupvalue(f, i)
  return env
end

function setfenv(f, t)
  if type(t) ~= "table" then
    error("bad argument #2 to 'setfenv' (table expected, got " .. type(t) .. ")", 2)
  end
  if f == 0 then error("'setfenv' cannot change the environment of the thread", 2) end
  f = toFunction(f, "setfenv")
  local i = envIndex(f)
  if i == nil then
    if debug.getinfo(f, "S").what == "C" then
      error("'setfenv' cannot change environment of given object", 2)
    end
    return f
  end
  local holder = (function() local env = t; return function() return env end end)()
  debug.upvaluejoin(f, i, holder, 1)
  return f
end

-- module(name, ...): 5.1 modules that declare themselves with module("a.b", package.seeall).
local function findTable(root, name)
  local t = root
  for part in name:gmatch("[^%.]+") do
    local v = t[part]
    if v == nil then v = {}; t[part] = v
    elseif type(v) ~= "table" then return nil end
    t = v
  end
  return t
end

function module(name, ...)
  if type(name) ~= "string" then
    error("bad argument #1 to 'module' (string expected, got " .. type(name) .. ")", 2)
  end
  local loaded = package.loaded
  local m = loaded[name]
  if type(m) ~= "table" then
    m = findTable(_G, name)
    if m == nil then error("name conflict for module '" .. name .. "'", 2) end
    loaded[name] = m
  end
  if m._NAME == nil then
    m._M = m
    m._NAME = name
    m._PACKAGE = name:match("^(.*%.)") or ""
  end
  local caller = debug.getinfo(2, "f").func
  setfenv(caller, m)
  for i = 1, select("#", ...) do
    local opt = select(i, ...)
    if type(opt) == "function" then opt(m) end
  end
  return m
end

package.seeall = package.seeall or function(m)
  local mt = getmetatable(m)
  if mt == nil then mt = {}; setmetatable(m, mt) end
  mt.__index = _G
end

package.loaders = package.loaders or package.searchers

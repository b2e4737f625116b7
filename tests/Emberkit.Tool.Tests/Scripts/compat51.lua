-- Lua 5.1 functions, printed so that LuaJIT and the runner can be compared line by line.
-- Floats are printed with %.14g, the way LuaJIT prints numbers, so 5.4's "8.0" and 5.1's "8" agree.
local function show(v)
  if type(v) == "number" then return string.format("%.14g", v) end
  return tostring(v)
end
local function out(label, ...)
  local parts = {}
  for i = 1, select("#", ...) do parts[i] = show((select(i, ...))) end
  print(label .. ": " .. table.concat(parts, " "))
end

out("arg", arg[0] ~= nil, arg[1], arg[2], select("#", ...), ...)
out("unpack", unpack({ 1, 2, 3 }))
out("unpack range", unpack({ "a", "b", "c", "d" }, 2, 3))
out("unpack holes", select("#", unpack({ 1, nil, 3 }, 1, 3)))
out("getn", table.getn({ 1, 2, 3, 4 }), table.getn({}))
out("maxn", table.maxn({ [1] = 1, [5] = 1, [2.5] = 1, x = 1 }), table.maxn({}), table.maxn({ [-3] = 1 }))
out("pow", math.pow(2, 10), math.pow(2, 0.5), math.pow(-8, 1 / 3) ~= math.pow(-8, 1 / 3), math.pow(0, 0))
out("log10", math.log10(1000), math.log10(2), math.log10(1), math.log10(0), math.log10(0.001))
out("loadstring", loadstring("return 1 + 2")(), loadstring("return ...")("x", "y"))
local f, err = loadstring("return +")
out("loadstring error", f, err ~= nil)
local chunk = loadstring("local a = ... return a * 2", "named")
out("loadstring named", chunk(21))

y = "global"
local function reads() return y end
local function alsoReads() return y end
local env = { y = "private" }
out("setfenv returns f", setfenv(reads, env) == reads)
out("setfenv", reads(), alsoReads())
out("getfenv", getfenv(reads) == env, getfenv(alsoReads) == _G, getfenv(0) == _G, getfenv(1) == _G, getfenv() == _G)
out("getfenv of C", getfenv(print) == _G)
local ok = pcall(setfenv, print, {})
out("setfenv C function", ok)
local function level() return getfenv(1) end
setfenv(level, { getfenv = getfenv, marker = true })
out("getfenv level", level().marker)

local sandbox = setmetatable({}, { __index = _G })
local code = loadstring("z = 10 return z + 1")
setfenv(code, sandbox)
out("sandboxed chunk", code(), rawget(sandbox, "z"), z)

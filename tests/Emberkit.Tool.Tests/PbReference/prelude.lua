-- Shared by every pb differential case: both interpreters run it first, in a folder that holds the
-- compiled schemas (NAME.pb). show() prints values with sorted keys, integers and floats told apart,
-- strings quoted and metatables marked, so that the two outputs can be compared line by line.
pb = require "pb"

function readfile(name)
  local f = assert(io.open(name, "rb"))
  local data = f:read("a")
  f:close()
  return data
end

local function less(a, b)
  if type(a) == type(b) and (type(a) == "number" or type(a) == "string") then return a < b end
  return type(a) < type(b)
end

function show(v, depth)
  depth = depth or 0
  local t = type(v)
  if t == "table" then
    if depth > 6 then return "{...}" end
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, less)
    local parts = {}
    for _, k in ipairs(keys) do
      local value = rawequal(v[k], v) and "<self>" or show(v[k], depth + 1)
      parts[#parts + 1] = show(k, depth + 1) .. "=" .. value
    end
    local mt = getmetatable(v)
    local mark = mt == nil and "" or rawequal(mt, v) and "@self" or "@" .. show(mt, depth + 1)
    return "{" .. table.concat(parts, ",") .. "}" .. mark
  elseif t == "string" then
    return string.format("%q", v)
  elseif t == "number" then
    return math.type(v) == "float" and string.format("%.17g", v) .. "f" or tostring(v)
  elseif t == "userdata" or t == "function" or t == "thread" then
    return "<" .. t .. ">"
  end
  return tostring(v)
end

-- Prints pcall's outcome and every result shown as above.
function try(f, ...)
  local r = table.pack(pcall(f, ...))
  for i = 2, r.n do r[i] = show(r[i]) end
  print(table.unpack(r, 1, r.n))
end

-- Loads the test schemas one file at a time, the dependency first.
function load_all()
  assert(pb.load(readfile("base.pb")))
  assert(pb.load(readfile("main2.pb")))
  assert(pb.load(readfile("main3.pb")))
end

-- Lists of names from iterators, sorted: the iteration order is the module's own.
function sorted(iter, ...)
  local out = {}
  for a, b in iter(...) do out[#out + 1] = tostring(a) .. ":" .. tostring(b) end
  table.sort(out)
  return table.concat(out, " ")
end

-- An encoding shown as its fields in field-number order (each value as hex), so that outputs do not
-- depend on the order in which a table's fields were visited.
function fields_of(bytes)
  local s = require("pb.slice").new(bytes)
  local out = {}
  while #s > 0 do
    local tag = s:unpack("v")
    local wire = tag & 7
    local value
    if wire == 0 then value = s:unpack("v")
    elseif wire == 1 then value = s:unpack("q")
    elseif wire == 5 then value = s:unpack("d")
    elseif wire == 2 then value = pb.tohex(s:unpack("s"))
    else value = "?" break end
    out[#out + 1] = { tag >> 3, #out, tostring(value) }
  end
  table.sort(out, function(a, b) if a[1] ~= b[1] then return a[1] < b[1] end return a[2] < b[2] end)
  for i, f in ipairs(out) do out[i] = f[1] .. ":" .. f[3] end
  return table.concat(out, " ")
end

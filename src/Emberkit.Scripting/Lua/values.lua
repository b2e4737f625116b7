-- Small value types that cross between host and scripts as plain tables with a metatable, so fields,
-- arithmetic and comparisons run in Lua without calling into the host.
local sqrt, abs, min, max, acos, asin, atan, sin, cos, floor = math.sqrt, math.abs, math.min, math.max, math.acos, math.asin, math.atan, math.sin, math.cos, math.floor
local setmetatable, rawget, type, format, getmetatable, error = setmetatable, rawget, type, string.format, getmetatable, error
local rad, deg = math.pi / 180, 180 / math.pi
local EPS = 1e-5

local function clamp(x, a, b) if x < a then return a elseif x > b then return b end return x end
local function clamp01(x) return clamp(x, 0, 1) end

-- A value class: methods live in the class table, computed members in getters.
local function valueClass(name, getters)
  local cls, mt = {}, { __name = name }
  mt.__index = function(t, k)
    local m = cls[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(t) end
    return nil
  end
  cls.__mt = mt
  setmetatable(cls, { __call = function(_, ...) return cls.New(...) end, __tostring = function() return name end })
  return cls, mt
end

---------------------------------------------------------------- Vector2
local V2get = {}
local Vector2, V2 = valueClass("Vector2", V2get)
local function v2(x, y) return setmetatable({ x = x, y = y }, V2) end
function Vector2.New(x, y) return v2(x or 0, y or 0) end
function Vector2.Get(v) return v.x, v.y end
function Vector2.Set(v, x, y) v.x, v.y = x or 0, y or 0 end
function Vector2.Clone(v) return v2(v.x, v.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) local dx, dy = a.x - b.x, a.y - b.y return sqrt(dx * dx + dy * dy) end
function Vector2.Lerp(a, b, t) t = clamp01(t) return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t) end
function Vector2.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
function Vector2.Max(a, b) return v2(max(a.x, b.x), max(a.y, b.y)) end
function Vector2.Min(a, b) return v2(min(a.x, b.x), min(a.y, b.y)) end
function Vector2.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y) end
function Vector2.SqrMagnitude(v) return v.x * v.x + v.y * v.y end
function Vector2.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y)
  if m > EPS then v.x, v.y = v.x / m, v.y / m else v.x, v.y = 0, 0 end
  return v
end
function Vector2.Angle(a, b)
  local d = sqrt((a.x * a.x + a.y * a.y) * (b.x * b.x + b.y * b.y))
  if d < 1e-15 then return 0 end
  return acos(clamp((a.x * b.x + a.y * b.y) / d, -1, 1)) * deg
end
V2get.magnitude = Vector2.Magnitude
V2get.sqrMagnitude = Vector2.SqrMagnitude
V2get.normalized = function(v) return Vector2.Normalize(v2(v.x, v.y)) end
V2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
V2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
V2.__mul = function(a, b)
  if type(a) == "number" then return v2(b.x * a, b.y * a) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
V2.__div = function(a, b) return v2(a.x / b, a.y / b) end
V2.__unm = function(a) return v2(-a.x, -a.y) end
V2.__eq = function(a, b) local dx, dy = a.x - b.x, a.y - b.y return dx * dx + dy * dy < 1e-10 end
V2.__tostring = function(v) return format("(%.2f, %.2f)", v.x, v.y) end
setmetatable(Vector2, { __call = function(_, ...) return Vector2.New(...) end, __index = function(_, k)
  if k == "zero" then return v2(0, 0) elseif k == "one" then return v2(1, 1) elseif k == "up" then return v2(0, 1)
  elseif k == "down" then return v2(0, -1) elseif k == "left" then return v2(-1, 0) elseif k == "right" then return v2(1, 0) end
end })

---------------------------------------------------------------- Vector3
local V3get = {}
local Vector3, V3 = valueClass("Vector3", V3get)
local function v3(x, y, z) return setmetatable({ x = x, y = y, z = z }, V3) end
function Vector3.New(x, y, z) return v3(x or 0, y or 0, z or 0) end
function Vector3.Get(v) return v.x, v.y, v.z end
function Vector3.Set(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 end
function Vector3.Clone(v) return v3(v.x, v.y, v.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b) return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function Vector3.Distance(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return sqrt(dx * dx + dy * dy + dz * dz) end
function Vector3.Lerp(a, b, t) t = clamp01(t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.LerpUnclamped(a, b, t) return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t) end
function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Max(a, b) return v3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function Vector3.Min(a, b) return v3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function Vector3.Magnitude(v) return sqrt(v.x * v.x + v.y * v.y + v.z * v.z) end
function Vector3.SqrMagnitude(v) return v.x * v.x + v.y * v.y + v.z * v.z end
function Vector3.Normalize(v)
  local m = sqrt(v.x * v.x + v.y * v.y + v.z * v.z)
  if m > EPS then v.x, v.y, v.z = v.x / m, v.y / m, v.z / m else v.x, v.y, v.z = 0, 0, 0 end
  return v
end
function Vector3.ClampMagnitude(v, maxLength)
  local m = Vector3.Magnitude(v)
  if m > maxLength then local s = maxLength / m return v3(v.x * s, v.y * s, v.z * s) end
  return v3(v.x, v.y, v.z)
end
function Vector3.MoveTowards(a, b, maxDelta)
  local dx, dy, dz = b.x - a.x, b.y - a.y, b.z - a.z
  local d = sqrt(dx * dx + dy * dy + dz * dz)
  if d <= maxDelta or d < 1e-15 then return v3(b.x, b.y, b.z) end
  local s = maxDelta / d
  return v3(a.x + dx * s, a.y + dy * s, a.z + dz * s)
end
function Vector3.Angle(a, b)
  local d = sqrt(Vector3.SqrMagnitude(a) * Vector3.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return acos(clamp(Vector3.Dot(a, b) / d, -1, 1)) * deg
end
function Vector3.Project(v, n)
  local s = Vector3.SqrMagnitude(n)
  if s < 1e-15 then return v3(0, 0, 0) end
  local d = Vector3.Dot(v, n) / s
  return v3(n.x * d, n.y * d, n.z * d)
end
V3get.magnitude = Vector3.Magnitude
V3get.sqrMagnitude = Vector3.SqrMagnitude
V3get.normalized = function(v) return Vector3.Normalize(v3(v.x, v.y, v.z)) end
V3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
V3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
V3.__mul = function(a, b)
  if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
V3.__div = function(a, b) return v3(a.x / b, a.y / b, a.z / b) end
V3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
V3.__eq = function(a, b) local dx, dy, dz = a.x - b.x, a.y - b.y, a.z - b.z return dx * dx + dy * dy + dz * dz < 1e-10 end
V3.__tostring = function(v) return format("(%.2f, %.2f, %.2f)", v.x, v.y, v.z) end
setmetatable(Vector3, { __call = function(_, ...) return Vector3.New(...) end, __index = function(_, k)
  if k == "zero" then return v3(0, 0, 0) elseif k == "one" then return v3(1, 1, 1)
  elseif k == "up" then return v3(0, 1, 0) elseif k == "down" then return v3(0, -1, 0)
  elseif k == "left" then return v3(-1, 0, 0) elseif k == "right" then return v3(1, 0, 0)
  elseif k == "forward" then return v3(0, 0, 1) elseif k == "back" then return v3(0, 0, -1) end
end })

---------------------------------------------------------------- Quaternion
local Qget = {}
local Quaternion, Q = valueClass("Quaternion", Qget)
local function q(x, y, z, w) return setmetatable({ x = x, y = y, z = z, w = w }, Q) end
function Quaternion.New(x, y, z, w) return q(x or 0, y or 0, z or 0, w or 1) end
function Quaternion.Get(a) return a.x, a.y, a.z, a.w end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
-- Euler angles in degrees, applied z, then x, then y (roll, pitch, yaw).
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  x, y, z = x * rad * 0.5, y * rad * 0.5, z * rad * 0.5
  local sx, cx, sy, cy, sz, cz = sin(x), cos(x), sin(y), cos(y), sin(z), cos(z)
  return q(cy * sx * cz + sy * cx * sz, sy * cx * cz - cy * sx * sz, cy * cx * sz - sy * sx * cz, cy * cx * cz + sy * sx * sz)
end
function Quaternion.AngleAxis(angle, axis)
  local m = sqrt(axis.x * axis.x + axis.y * axis.y + axis.z * axis.z)
  if m < 1e-15 then return q(0, 0, 0, 1) end
  local h = angle * rad * 0.5
  local s = sin(h) / m
  return q(axis.x * s, axis.y * s, axis.z * s, cos(h))
end
function Quaternion.Inverse(a)
  local n = a.x * a.x + a.y * a.y + a.z * a.z + a.w * a.w
  if n < 1e-15 then return q(0, 0, 0, 1) end
  return q(-a.x / n, -a.y / n, -a.z / n, a.w / n)
end
function Quaternion.Normalize(a)
  local m = sqrt(a.x * a.x + a.y * a.y + a.z * a.z + a.w * a.w)
  if m < 1e-15 then return q(0, 0, 0, 1) end
  return q(a.x / m, a.y / m, a.z / m, a.w / m)
end
function Quaternion.Angle(a, b)
  local d = abs(Quaternion.Dot(a, b))
  if d > 1 then d = 1 end
  return 2 * acos(d) * deg
end
function Quaternion.Slerp(a, b, t)
  t = clamp01(t)
  local d = Quaternion.Dot(a, b)
  local bx, by, bz, bw = b.x, b.y, b.z, b.w
  if d < 0 then d, bx, by, bz, bw = -d, -bx, -by, -bz, -bw end
  if d > 0.9995 then
    return Quaternion.Normalize(q(a.x + (bx - a.x) * t, a.y + (by - a.y) * t, a.z + (bz - a.z) * t, a.w + (bw - a.w) * t))
  end
  local th = acos(d)
  local s = sin(th)
  local wa, wb = sin((1 - t) * th) / s, sin(t * th) / s
  return q(a.x * wa + bx * wb, a.y * wa + by * wb, a.z * wa + bz * wb, a.w * wa + bw * wb)
end
function Quaternion.ToEulerAngles(a)
  local x, y, z, w = a.x, a.y, a.z, a.w
  local sp = 2 * (w * x - y * z)
  local ex
  if sp >= 1 then ex = 90 elseif sp <= -1 then ex = -90 else ex = asin(sp) * deg end
  local ey = atan(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)) * deg
  local ez = atan(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)) * deg
  local function wrap(v) v = v % 360 if v < 0 then v = v + 360 end return v end
  return Vector3.New(wrap(ex), wrap(ey), wrap(ez))
end
Qget.eulerAngles = Quaternion.ToEulerAngles
Qget.normalized = Quaternion.Normalize
Q.__mul = function(a, b)
  if getmetatable(b) == V3 then
    local x, y, z, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
    return v3(b.x + w * tx + y * tz - z * ty, b.y + w * ty + z * tx - x * tz, b.z + w * tz + x * ty - y * tx)
  end
  return q(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
           a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
           a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
           a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Q.__eq = function(a, b) return Quaternion.Dot(a, b) > 1 - 1e-6 end
Q.__tostring = function(a) return format("(%.5f, %.5f, %.5f, %.5f)", a.x, a.y, a.z, a.w) end
setmetatable(Quaternion, { __call = function(_, ...) return Quaternion.New(...) end, __index = function(_, k)
  if k == "identity" then return q(0, 0, 0, 1) end
end })

---------------------------------------------------------------- Color
local Cget = {}
local Color, C = valueClass("Color", Cget)
local function c(r, g, b, a) return setmetatable({ r = r, g = g, b = b, a = a }, C) end
function Color.New(r, g, b, a) return c(r or 0, g or 0, b or 0, a or 1) end
function Color.Get(v) return v.r, v.g, v.b, v.a end
function Color.Lerp(x, y, t) t = clamp01(t) return c(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t) end
function Color.FromBytes(r, g, b, a) return c(r / 255, g / 255, b / 255, (a or 255) / 255) end
Cget.grayscale = function(v) return 0.299 * v.r + 0.587 * v.g + 0.114 * v.b end
C.__add = function(x, y) return c(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
C.__sub = function(x, y) return c(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a) end
C.__mul = function(x, y)
  if type(x) == "number" then return c(y.r * x, y.g * x, y.b * x, y.a * x) end
  if type(y) == "number" then return c(x.r * y, x.g * y, x.b * y, x.a * y) end
  return c(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a)
end
C.__div = function(x, d) return c(x.r / d, x.g / d, x.b / d, x.a / d) end
C.__eq = function(x, y) return abs(x.r - y.r) < EPS and abs(x.g - y.g) < EPS and abs(x.b - y.b) < EPS and abs(x.a - y.a) < EPS end
C.__tostring = function(v) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", v.r, v.g, v.b, v.a) end
local named = { red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 }, white = { 1, 1, 1, 1 },
  black = { 0, 0, 0, 1 }, yellow = { 1, 0.92156863, 0.015686275, 1 }, cyan = { 0, 1, 1, 1 }, magenta = { 1, 0, 1, 1 },
  gray = { 0.5, 0.5, 0.5, 1 }, grey = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 } }
setmetatable(Color, { __call = function(_, ...) return Color.New(...) end, __index = function(_, k)
  local n = named[k]
  if n then return c(n[1], n[2], n[3], n[4]) end
end })

---------------------------------------------------------------- Rect
local Rget = {}
local Rect, R = valueClass("Rect", Rget)
local function r(x, y, w, h) return setmetatable({ x = x, y = y, width = w, height = h }, R) end
function Rect.New(x, y, w, h) return r(x or 0, y or 0, w or 0, h or 0) end
function Rect.MinMaxRect(xmin, ymin, xmax, ymax) return r(xmin, ymin, xmax - xmin, ymax - ymin) end
function Rect.Contains(v, p) return p.x >= v.x and p.x < v.x + v.width and p.y >= v.y and p.y < v.y + v.height end
function Rect.Overlaps(a, b) return b.x < a.x + a.width and b.x + b.width > a.x and b.y < a.y + a.height and b.y + b.height > a.y end
Rget.xMin = function(v) return v.x end
Rget.yMin = function(v) return v.y end
Rget.xMax = function(v) return v.x + v.width end
Rget.yMax = function(v) return v.y + v.height end
Rget.center = function(v) return v2(v.x + v.width / 2, v.y + v.height / 2) end
Rget.size = function(v) return v2(v.width, v.height) end
Rget.position = function(v) return v2(v.x, v.y) end
R.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
R.__tostring = function(v) return format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", v.x, v.y, v.width, v.height) end
setmetatable(Rect, { __call = function(_, ...) return Rect.New(...) end, __index = function(_, k)
  if k == "zero" then return r(0, 0, 0, 0) end
end })

Vector2.__mt, Vector3.__mt, Quaternion.__mt, Color.__mt, Rect.__mt = nil, nil, nil, nil, nil
_G.Vector2, _G.Vector3, _G.Quaternion, _G.Color, _G.Rect = Vector2, Vector3, Quaternion, Color, Rect

-- The metatables, for the host side of the crossing.
return { Vector2 = V2, Vector3 = V3, Quaternion = Q, Color = C, Rect = R }

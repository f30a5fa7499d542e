-- Script classes of the host's value types. The host passes these values as plain tables of
-- numbers ({x=, y=, z=}) with the class below as metatable, and reads them back the same way.
local setmetatable, rawget, sqrt, acos, sin, cos, abs, min, max = setmetatable, rawget, math.sqrt, math.acos, math.sin, math.cos, math.abs, math.min, math.max
local format, tostring = string.format, tostring

local function valueclass(name, fields, computed, constants)
  local cls = {}
  cls.__name = name
  cls.__index = function(t, k)
    local m = rawget(cls, k)
    if m ~= nil then return m end
    local c = computed[k]
    if c then return c(t) end
    return nil
  end
  setmetatable(cls, { __index = function(_, k)
    local c = constants[k]
    if c then return c() end
    return nil
  end })
  local n = #fields
  cls.New = function(...)
    local args = { ... }
    local v = {}
    for i = 1, n do v[fields[i]] = args[i] or 0 end
    return setmetatable(v, cls)
  end
  cls.Get = function(v)
    local out = {}
    for i = 1, n do out[i] = v[fields[i]] end
    return unpack(out, 1, n)
  end
  cls.Clone = function(v)
    local c = {}
    for i = 1, n do c[fields[i]] = v[fields[i]] end
    return setmetatable(c, cls)
  end
  cls.__tostring = function(v)
    local parts = {}
    for i = 1, n do parts[i] = format('%.2f', v[fields[i]]) end
    return '(' .. table.concat(parts, ', ') .. ')'
  end
  return cls
end

local function vectorops(cls, fields)
  local n = #fields
  local function map2(a, b, f)
    local v = {}
    for i = 1, n do local k = fields[i]; v[k] = f(a[k], b[k]) end
    return setmetatable(v, cls)
  end
  cls.__add = function(a, b) return map2(a, b, function(x, y) return x + y end) end
  cls.__sub = function(a, b) return map2(a, b, function(x, y) return x - y end) end
  cls.__mul = function(a, b)
    if type(a) == 'number' then a, b = b, a end
    if type(b) == 'number' then
      local v = {}
      for i = 1, n do local k = fields[i]; v[k] = a[k] * b end
      return setmetatable(v, cls)
    end
    return map2(a, b, function(x, y) return x * y end)
  end
  cls.__div = function(a, d)
    local v = {}
    for i = 1, n do local k = fields[i]; v[k] = a[k] / d end
    return setmetatable(v, cls)
  end
  cls.__unm = function(a)
    local v = {}
    for i = 1, n do local k = fields[i]; v[k] = -a[k] end
    return setmetatable(v, cls)
  end
  cls.__eq = function(a, b)
    local d = 0
    for i = 1, n do local k = fields[i]; local e = a[k] - b[k]; d = d + e * e end
    return d < 1e-10
  end
  cls.Dot = function(a, b)
    local s = 0
    for i = 1, n do local k = fields[i]; s = s + a[k] * b[k] end
    return s
  end
  cls.SqrMagnitude = function(a) return cls.Dot(a, a) end
  cls.Magnitude = function(a) return sqrt(cls.Dot(a, a)) end
  cls.Normalize = function(a)
    local m = cls.Magnitude(a)
    if m > 1e-5 then return a / m end
    return cls.New()
  end
  cls.Distance = function(a, b) return cls.Magnitude(a - b) end
  cls.Lerp = function(a, b, t)
    t = min(max(t, 0), 1)
    return map2(a, b, function(x, y) return x + (y - x) * t end)
  end
  cls.LerpUnclamped = function(a, b, t)
    return map2(a, b, function(x, y) return x + (y - x) * t end)
  end
  cls.Scale = function(a, b) return map2(a, b, function(x, y) return x * y end) end
  cls.Min = function(a, b) return map2(a, b, min) end
  cls.Max = function(a, b) return map2(a, b, max) end
  return {
    magnitude = cls.Magnitude,
    sqrMagnitude = cls.SqrMagnitude,
    normalized = cls.Normalize,
  }
end

local function consts(cls, list)
  local c = {}
  for k, v in pairs(list) do
    c[k] = function() return cls.New(unpack(v)) end
  end
  return c
end

-- Vector2 ---------------------------------------------------------------------------------------
local v2c, v2k = {}, {}
Vector2 = valueclass('Vector2', { 'x', 'y' }, v2c, v2k)
for k, f in pairs(vectorops(Vector2, { 'x', 'y' })) do v2c[k] = f end
for k, f in pairs(consts(Vector2, { zero = { 0, 0 }, one = { 1, 1 }, up = { 0, 1 }, down = { 0, -1 }, left = { -1, 0 }, right = { 1, 0 } })) do v2k[k] = f end

-- Vector3 ---------------------------------------------------------------------------------------
local v3c, v3k = {}, {}
Vector3 = valueclass('Vector3', { 'x', 'y', 'z' }, v3c, v3k)
for k, f in pairs(vectorops(Vector3, { 'x', 'y', 'z' })) do v3c[k] = f end
for k, f in pairs(consts(Vector3, {
  zero = { 0, 0, 0 }, one = { 1, 1, 1 }, up = { 0, 1, 0 }, down = { 0, -1, 0 },
  left = { -1, 0, 0 }, right = { 1, 0, 0 }, forward = { 0, 0, 1 }, back = { 0, 0, -1 },
})) do v3k[k] = f end
Vector3.Cross = function(a, b)
  return Vector3.New(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
Vector3.Angle = function(a, b)
  local d = sqrt(a:SqrMagnitude() * b:SqrMagnitude())
  if d < 1e-15 then return 0 end
  return acos(min(max(Vector3.Dot(a, b) / d, -1), 1)) * 57.29577951308232
end
Vector3.Set = function(v, x, y, z) v.x, v.y, v.z = x or 0, y or 0, z or 0 return v end

-- Vector4 ---------------------------------------------------------------------------------------
local v4c, v4k = {}, {}
Vector4 = valueclass('Vector4', { 'x', 'y', 'z', 'w' }, v4c, v4k)
for k, f in pairs(vectorops(Vector4, { 'x', 'y', 'z', 'w' })) do v4c[k] = f end
for k, f in pairs(consts(Vector4, { zero = { 0, 0, 0, 0 }, one = { 1, 1, 1, 1 } })) do v4k[k] = f end

-- Quaternion ------------------------------------------------------------------------------------
local qc, qk = {}, {}
Quaternion = valueclass('Quaternion', { 'x', 'y', 'z', 'w' }, qc, qk)
qk.identity = function() return Quaternion.New(0, 0, 0, 1) end
Quaternion.__mul = function(a, b)
  if getmetatable(b) == Vector3 then
    -- rotate vector b by a
    local x, y, z, w = a.x, a.y, a.z, a.w
    local tx, ty, tz = 2 * (y * b.z - z * b.y), 2 * (z * b.x - x * b.z), 2 * (x * b.y - y * b.x)
    return Vector3.New(b.x + w * tx + (y * tz - z * ty), b.y + w * ty + (z * tx - x * tz), b.z + w * tz + (x * ty - y * tx))
  end
  return Quaternion.New(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
Quaternion.__eq = function(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w > 1 - 1e-6 end
Quaternion.Dot = function(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
Quaternion.Inverse = function(q) return Quaternion.New(-q.x, -q.y, -q.z, q.w) end
-- Euler angles in degrees, applied z, then x, then y.
Quaternion.Euler = function(x, y, z)
  if type(x) == 'table' then x, y, z = x.x, x.y, x.z end
  local r = 0.008726646259971648 -- half a degree in radians
  local cx, sx = cos(x * r), sin(x * r)
  local cy, sy = cos(y * r), sin(y * r)
  local cz, sz = cos(z * r), sin(z * r)
  return Quaternion.New(
    cy * sx * cz + sy * cx * sz,
    sy * cx * cz - cy * sx * sz,
    cy * cx * sz - sy * sx * cz,
    cy * cx * cz + sy * sx * sz)
end

-- Color -----------------------------------------------------------------------------------------
local cc, ck = {}, {}
Color = valueclass('Color', { 'r', 'g', 'b', 'a' }, cc, ck)
Color.New = function(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
for k, f in pairs(consts(Color, {
  white = { 1, 1, 1, 1 }, black = { 0, 0, 0, 1 }, red = { 1, 0, 0, 1 }, green = { 0, 1, 0, 1 }, blue = { 0, 0, 1, 1 },
  yellow = { 1, 0.92156863, 0.015686275, 1 }, gray = { 0.5, 0.5, 0.5, 1 }, clear = { 0, 0, 0, 0 },
})) do ck[k] = f end
Color.Lerp = function(a, b, t)
  t = min(max(t, 0), 1)
  return Color.New(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
Color.__eq = function(a, b) return abs(a.r - b.r) < 1e-5 and abs(a.g - b.g) < 1e-5 and abs(a.b - b.b) < 1e-5 and abs(a.a - b.a) < 1e-5 end

-- Rect ------------------------------------------------------------------------------------------
local rc, rk = {}, {}
Rect = valueclass('Rect', { 'x', 'y', 'width', 'height' }, rc, rk)
rc.xMin = function(r) return r.x end
rc.yMin = function(r) return r.y end
rc.xMax = function(r) return r.x + r.width end
rc.yMax = function(r) return r.y + r.height end
rc.center = function(r) return Vector2.New(r.x + r.width / 2, r.y + r.height / 2) end
Rect.Contains = function(r, p) return p.x >= r.x and p.x < r.x + r.width and p.y >= r.y and p.y < r.y + r.height end

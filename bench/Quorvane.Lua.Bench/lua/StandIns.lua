-- Pure-Lua stand-ins for the engine members the frame script calls, with the same semantics:
-- values are copied in and out, names and flags are properties, Find walks the hierarchy, and
-- objects live in the scene's root list until they are destroyed.
local setmetatable, error, rawget = setmetatable, error, rawget
local Vector3, Quaternion = Vector3, Quaternion

local function class(getters, setters, methods)
  local mt = {}
  mt.__index = function(o, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(o) end
    error('field or property ' .. tostring(k) .. ' does not exist', 2)
  end
  mt.__newindex = function(o, k, v)
    local s = setters[k]
    if s ~= nil then s(o, v) return end
    error('field or property ' .. tostring(k) .. ' does not exist or is read-only', 2)
  end
  return mt
end

local roots = {}

local function worldOf(t)
  local x, y, z = t._x, t._y, t._z
  local p = t._parent
  while p do
    x, y, z = x + p._x, y + p._y, z + p._z
    p = p._parent
  end
  return x, y, z
end

local Transform
Transform = class({
  position = function(t) local x, y, z = worldOf(t) return setmetatable({ x = x, y = y, z = z }, Vector3) end,
  localPosition = function(t) return setmetatable({ x = t._x, y = t._y, z = t._z }, Vector3) end,
  localScale = function(t) return setmetatable({ x = t._sx, y = t._sy, z = t._sz }, Vector3) end,
  rotation = function(t) return setmetatable({ x = 0, y = 0, z = 0, w = 1 }, Quaternion) end,
}, {
  position = function(t, v)
    local p = t._parent
    local x, y, z = v.x, v.y, v.z
    if p then
      local px, py, pz = worldOf(p)
      x, y, z = x - px, y - py, z - pz
    end
    t._x, t._y, t._z = x, y, z
  end,
  localPosition = function(t, v) t._x, t._y, t._z = v.x, v.y, v.z end,
}, {
  SetParent = function(t, parent)
    local o = t._owner
    for i = #roots, 1, -1 do
      if roots[i] == o then table.remove(roots, i) break end
    end
    t._parent = parent
    local c = parent._children
    c[#c + 1] = t
  end,
})

local SO = class({
  transform = function(o) return o._transform end,
  name = function(o) return o._name end,
  activeSelf = function(o) return o._active end,
}, {
  name = function(o, v) o._name = v end,
}, {
  SetActive = function(o, v) if o._active ~= v then o._active = v end end,
})

local function findIn(t, name)
  local o = t._owner
  if not o._active then return nil end
  if o._name == name then return o end
  local c = t._children
  for i = 1, #c do
    local f = findIn(c[i], name)
    if f then return f end
  end
  return nil
end

SceneObject = {
  New = function(name)
    local t = setmetatable({ _x = 0, _y = 0, _z = 0, _sx = 1, _sy = 1, _sz = 1, _children = {}, _parent = false }, Transform)
    local o = setmetatable({ _name = name, _active = true, _transform = t }, SO)
    rawset(t, '_owner', o)
    roots[#roots + 1] = o
    return o
  end,
  Find = function(name)
    for i = 1, #roots do
      local f = findIn(roots[i]._transform, name)
      if f then return f end
    end
    return nil
  end,
}

Object = {
  DestroyNow = function(o)
    for i = #roots, 1, -1 do
      if roots[i] == o then table.remove(roots, i) break end
    end
    rawset(o, '_active', false)
  end,
}

local EV = class({}, {}, {
  AddListener = function(e, f) local l = e._listeners l[#l + 1] = f end,
  Invoke = function(e)
    local l = e._listeners
    for i = 1, #l do l[i]() end
  end,
})

UIEvent = { New = function() return setmetatable({ _listeners = {} }, EV) end }

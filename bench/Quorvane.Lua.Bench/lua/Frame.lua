-- A game-like frame: the same script runs over the bound engine and over the pure-Lua stand-ins.
-- Per frame: 200 objects x 48 member calls, 100 finds, 100 objects created and destroyed and 100
-- event invocations that call back into Lua: 10,000 bound calls and 100 callbacks.
local SceneObject, Object, UIEvent = SceneObject, Object, UIEvent
local objects, names = {}, {}
local event
hits = 0

function FrameSetup(n)
  local root = SceneObject.New('World')
  local rt = root.transform
  for i = 1, n do
    local o = SceneObject.New('Obj' .. i)
    o.transform:SetParent(rt, false)
    objects[i] = o
    names[i] = 'Obj' .. i
  end
  event = UIEvent.New()
  event:AddListener(function() hits = hits + 1 end)
end

local function touch(o)
  local t = o.transform
  local p = t.position
  p.x = p.x + 0.001
  t.position = p
  local lp = t.localPosition
  t.localPosition = lp
  local s = t.localScale
  local r = t.rotation
  local nm = o.name
  if o.activeSelf then
    o:SetActive(true)
  end
  o.name = nm
  return s.x + r.w
end

local function members()
  local sum = 0
  for i = 1, #objects do
    local o = objects[i]
    for pass = 1, 4 do
      sum = sum + touch(o)
    end
  end
  return sum
end

local function finds()
  for i = 1, 100 do
    local found = SceneObject.Find(names[(i * 7) % #names + 1])
    if found == nil then error('not found') end
  end
end

local function lifetimes()
  for i = 1, 100 do
    local o = SceneObject.New('Temp')
    Object.DestroyNow(o)
  end
end

local function callbacks()
  for i = 1, 100 do
    event:Invoke()
  end
end

FrameParts = { members = members, finds = finds, lifetimes = lifetimes, callbacks = callbacks }

function Frame()
  local sum = members()
  finds()
  lifetimes()
  callbacks()
  return sum
end

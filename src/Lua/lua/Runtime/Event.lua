-- Events: an ordered list of handlers (a function, or a method with its object). Handlers added
-- or removed while the event fires take effect from the next firing. An error in one handler is
-- reported and does not stop the others.
local setmetatable, pcall, tostring, print, traceback = setmetatable, pcall, tostring, print, debug.traceback
local xpcall = xpcall

local Event = {}
Event.__index = Event

function event(name)
  return setmetatable({ name = name, list = {}, firing = false, dirty = false }, Event)
end

function Event:Add(fn, obj)
  local list = self.list
  if self.firing then
    local copy = {}
    for i = 1, #list do copy[i] = list[i] end
    list = copy
    self.list = list
  end
  list[#list + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  local list = self.list
  for i = 1, #list do
    local h = list[i]
    if h.fn == fn and h.obj == obj then
      local copy = {}
      for j = 1, #list do
        if j ~= i then copy[#copy + 1] = list[j] end
      end
      self.list = copy
      return true
    end
  end
  return false
end

function Event:Count()
  return #self.list
end

function Event:Clear()
  self.list = {}
end

function Event:__call(...)
  local list = self.list
  self.firing = true
  for i = 1, #list do
    local h = list[i]
    local ok, err
    if h.obj ~= nil then
      ok, err = xpcall(h.fn, traceback, h.obj, ...)
    else
      ok, err = xpcall(h.fn, traceback, ...)
    end
    if not ok then
      print('error in event ' .. tostring(self.name) .. ': ' .. tostring(err))
    end
  end
  self.firing = false
end

-- Per-frame events, raised by the host's looper component.
UpdateBeat = event('Update')
LateUpdateBeat = event('LateUpdate')
FixedUpdateBeat = event('FixedUpdate')

-- Frame clock as the looper reports it (seconds of game time and frames).
FrameTime = { time = 0, deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, frameCount = 0 }

-- Entry points of the looper component.
LoopEvents = {
  Update = function(dt, unscaledDt)
    FrameTime.deltaTime = dt
    FrameTime.unscaledDeltaTime = unscaledDt or dt
    FrameTime.time = FrameTime.time + dt
    FrameTime.frameCount = FrameTime.frameCount + 1
    UpdateBeat(dt, unscaledDt)
  end,
  LateUpdate = function()
    LateUpdateBeat()
  end,
  FixedUpdate = function(fixedDt)
    FrameTime.fixedDeltaTime = fixedDt
    FixedUpdateBeat(fixedDt)
  end,
}

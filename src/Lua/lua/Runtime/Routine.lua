-- Script routines: coroutines that wait across frames. The host component that carries them
-- calls RoutineRunner.Tick(time) once a frame; waits count that game time and those frames.
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, print, tostring, error = debug.traceback, print, tostring, error

local waiting = {}   -- co -> { until = time } or { frames = n } or { cond = fn }
local stopped = setmetatable({}, { __mode = 'k' })

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    waiting[co] = nil
    print('error in routine: ' .. tostring(err) .. '\n' .. traceback(co))
  elseif status(co) == 'dead' then
    waiting[co] = nil
  end
end

local now = 0

local function tick(time)
  now = time or now
  local ready = {}
  for co, w in pairs(waiting) do
    if stopped[co] then
      waiting[co] = nil
    elseif w.frames then
      w.frames = w.frames - 1
      if w.frames <= 0 then ready[#ready + 1] = co end
    elseif w.untilTime then
      if now >= w.untilTime then ready[#ready + 1] = co end
    elseif w.cond then
      local ok, done = pcall(w.cond)
      if not ok or done then ready[#ready + 1] = co end
    end
  end
  for i = 1, #ready do
    local co = ready[i]
    waiting[co] = nil
    if not stopped[co] then step(co) end
  end
end

RoutineRunner = {
  Tick = tick,
  SetTime = function(time) now = time end,
}

local function current()
  local co = running()
  if co == nil then error('not inside a routine', 3) end
  return co
end

-- Starts f(...) as a routine; it runs at once up to its first wait. Returns the routine.
function coroutine.start(f, ...)
  local co = create(f)
  step(co, ...)
  return co
end

-- Waits the given seconds of game time (0 or less: the next frame).
function coroutine.wait(seconds)
  local co = current()
  if not seconds or seconds <= 0 then
    waiting[co] = { frames = 1 }
  else
    waiting[co] = { untilTime = now + seconds }
  end
  return yield()
end

-- Waits n frames (1 when not given).
function coroutine.step(n)
  local co = current()
  waiting[co] = { frames = n or 1 }
  return yield()
end

-- Waits until cond() answers true, testing once a frame.
function coroutine.waituntil(cond)
  local co = current()
  waiting[co] = { cond = cond }
  return yield()
end

-- Waits until a host operation reports isDone.
function coroutine.waitfor(op)
  return coroutine.waituntil(function() return op == nil or op.isDone end)
end

-- Stops a routine; it never resumes.
function coroutine.stop(co)
  if co then
    stopped[co] = true
    waiting[co] = nil
  end
end

-- The number of routines waiting (for tests and diagnostics).
function coroutine.waitingcount()
  local n = 0
  for _ in pairs(waiting) do n = n + 1 end
  return n
end

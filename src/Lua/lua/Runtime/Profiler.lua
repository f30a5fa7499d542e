-- Script profiler: while started, counts the calls of every script function by where it is defined.
-- Profiler:start() begins a fresh count, Profiler:stop() ends it; Profiler:report() gives the counts
-- as { ["source:line"] = calls }.
local Profiler = { running = false }

local sethook, getinfo = debug.sethook, debug.getinfo
local counts = {}

local function onCall()
  local info = getinfo(2, 'S')
  if info and info.what ~= 'C' then
    local key = info.short_src .. ':' .. tostring(info.linedefined)
    counts[key] = (counts[key] or 0) + 1
  end
end

function Profiler.start(self)
  counts = {}
  sethook(onCall, 'c')
  self.running = true
end

function Profiler.stop(self)
  sethook()
  self.running = false
end

function Profiler.report(self)
  return counts
end

return Profiler

-- One log line per call, through the host's log, tagged so the sample's lines stand out.
Log = {}

local function join(...)
    local parts = {}
    for i = 1, select("#", ...) do
        parts[#parts + 1] = tostring((select(i, ...)))
    end
    return table.concat(parts, " ")
end

function Log.Info(...)
    Util.Log("[sample] " .. join(...))
end

-- One log line per call, tagged so the sample's lines stand out in the client log.
Log = {}

local function join(...)
    local parts = {}
    for i = 1, select("#", ...) do
        parts[#parts + 1] = tostring((select(i, ...)))
    end
    return table.concat(parts, " ")
end

function Log.Info(...)
    print("[sample] " .. join(...))
end

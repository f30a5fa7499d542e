-- Scene helpers from the scripts' side: a parabola sampled over its flight, the project's layers,
-- and a ray down against the "BlockView" layer (the first scene has no colliders yet, so it misses).
SceneDemo = {}

-- Tagged apart from the start-up's own lines, whose order the host's tests check.
local function info(...)
    local parts = {}
    for i = 1, select("#", ...) do
        parts[#parts + 1] = tostring((select(i, ...)))
    end
    Util.Log("[scene] " .. table.concat(parts, " "))
end

function SceneDemo.Run()
    local path = ParabolaPath.New(Vector3.New(0, 0, 0), Vector3.New(4, 0, 0), 3, 2)
    local points = {}
    for i = 0, 4 do
        local p = path:GetPosition(i * path.totalTime / 4)
        points[#points + 1] = string.format("(%.2f, %.2f)", p.x, p.y)
    end
    info("parabola", table.concat(points, " "), "gravity", path.gravity)

    local layer = LayerMask.NameToLayer("BlockView")
    local hit = Physics.Raycast(Vector3.New(0, 10, 0), Vector3.New(0, -1, 0), 20, LayerMask.GetMask("BlockView"))
    info("layer BlockView", layer, "ray down hits", hit)
end

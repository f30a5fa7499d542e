-- Scene helpers from the scripts' side: a parabola sampled over its flight, the project's layers,
-- and a ray down against the "BlockView" layer (the first scene has no colliders yet, so it misses).
SceneDemo = {}

function SceneDemo.Run()
    local path = ParabolaPath.New(Vector3.New(0, 0, 0), Vector3.New(4, 0, 0), 3, 2)
    local points = {}
    for i = 0, 4 do
        local p = path:GetPosition(i * path.totalTime / 4)
        points[#points + 1] = string.format("(%.2f, %.2f)", p.x, p.y)
    end
    Log.Info("parabola", table.concat(points, " "), "gravity", path.gravity)

    local layer = LayerMask.NameToLayer("BlockView")
    local hit = Physics.Raycast(Vector3.New(0, 10, 0), Vector3.New(0, -1, 0), 20, LayerMask.GetMask("BlockView"))
    Log.Info("layer BlockView", layer, "ray down hits", hit)
end

-- A reflecting pool and a see-through wall in the demo world. The pool is a surface of the mirror
-- group: the scene's "Camera" carries the mirror manager, a mirror camera of its own renders the
-- world mirrored about the pool's plane (with the plane as its near plane, so nothing below it
-- shows), and the pool's material reads that image. Two posts beside it stand on the layer the
-- mirror shows. The wall stands on the layer "SceneOcclusionFade" south of the world, where the
-- camera looks over it at the walker on the south side; the camera's occlusion fade makes it
-- see-through while it hides the walker. The walker is taken by name once it is out; without one
-- the wall fades for the world's own hero. Its lines carry the tag "[mirror]".
MirrorAndWall = {}

local POOL_AT = Vector3.New(4.5, 0.03, -6.5)
local POOL_SIZE = 4
local WALL_AT = Vector3.New(1, 1.5, -11)
local WALL_SIZE = Vector3.New(6, 3, 0.4)
local POOL_LAYER = 4
local PLAYER_NAMES = { "SampleWalker", "Hero" }
local WAIT_FRAMES = 600

local function info(text)
    Util.Log("[mirror] " .. text)
end

local function model(name, mesh, shaderName, layer, position, scale)
    local o = SceneObject.New(name)
    o.layer = layer
    o.transform.position = position
    o.transform.localScale = scale or Vector3.New(1, 1, 1)
    o:AddComponent(typeof(MeshFilter)).sharedMesh = mesh
    local shader = Shader.Find(shaderName)
    if shader == nil then
        Util.LogWarning("mirror: no shader " .. shaderName)
        return o, nil
    end
    local material = Material.New(shader)
    o:AddComponent(typeof(MeshRenderer)).sharedMaterial = material
    return o, material
end

local function pool(camera)
    camera:AddComponent(typeof(MirrorManager))
    local eye = SceneObject.New("PoolMirrorCamera")
    eye:AddComponent(typeof(Camera))
    local mirror = eye:AddComponent(typeof(MirrorCamera))
    mirror.mirrorWorldPosition = POOL_AT
    mirror.mirrorWorldNormal = Vector3.New(0, 1, 0)
    mirror.renderTextureSize = 512
    local water, material = model("Pool", PrimitiveMeshes.Plane(POOL_SIZE, 1), "QV/Scene/MirrorSurface", POOL_LAYER, POOL_AT)
    if material ~= nil then
        material.color = Color.New(0.16, 0.22, 0.3, 1)
        material:SetFloat("_Reflectivity", 0.8)
    end
    local plane = water:AddComponent(typeof(MirrorPlane))
    plane.mirrorCamera = mirror
    plane:Attach()
    -- Posts on the mirrored layer beyond the pool, so the reflection has something upright.
    local shown = LayerMask.NameToLayer("MirrorReflection")
    for i, x in ipairs({ 3.2, 5.8 }) do
        local at = Vector3.New(x, 1, POOL_AT.z + POOL_SIZE / 2 + 0.4)
        local _, m = model("PoolPost" .. i, PrimitiveMeshes.Cube(), "QV/Model/SimpleLit", shown, at, Vector3.New(0.5, 2, 0.5))
        if m ~= nil then
            m.color = i == 1 and Color.New(0.9, 0.45, 0.2, 1) or Color.New(0.3, 0.75, 0.9, 1)
        end
    end
end

local function wall(camera)
    local layer = LayerMask.NameToLayer("SceneOcclusionFade")
    local w, material = model("FadeWall", PrimitiveMeshes.Cube(), "QV/Scene/OcclusionWall", layer, WALL_AT, WALL_SIZE)
    if material ~= nil then
        material.color = Color.New(0.62, 0.58, 0.5, 1)
    end
    w:AddComponent(typeof(BoxCollider))
    return camera:AddComponent(typeof(SceneOcclusionFade))
end

local function findPlayer()
    for _, name in ipairs(PLAYER_NAMES) do
        local o = SceneObject.Find(name)
        if o ~= nil then
            return o
        end
    end
    return nil
end

function MirrorAndWall.Start()
    coroutine.start(function()
        local camera
        for _ = 1, WAIT_FRAMES do
            camera = SceneObject.Find("Camera")
            if camera ~= nil and camera:GetComponent("Camera") ~= nil then
                break
            end
            camera = nil
            coroutine.step(1)
        end
        if camera == nil then
            Util.LogWarning("mirror: no Camera in the world")
            return
        end
        pool(camera)
        local fade = wall(camera)
        info("pool and wall placed")
        -- The walker comes with its own scene, maybe later than the world; the hero stands in meanwhile.
        local current
        for _ = 1, WAIT_FRAMES do
            local player = findPlayer()
            if player ~= nil and player ~= current then
                current = player
                fade:SetPlayerTran(player.transform)
                info("the wall fades for " .. player.name)
                if player.name == PLAYER_NAMES[1] then
                    return
                end
            end
            coroutine.step(1)
        end
    end)
end

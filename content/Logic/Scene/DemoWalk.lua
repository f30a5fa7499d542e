-- A character walking a round of the demo world on its navigation mesh: each leg's path comes from
-- the navmesh service, the scene's "Camera" follows it and pulls in front of the blocking wall
-- (layer "BlockView") when the walker passes behind it, an aura of sparks rises round it, and every
-- few seconds it throws a ball on a parabola that bursts where it lands. The range circle and the
-- position line are the GM console's (GMConsole.lua). Its lines carry the tag "[walk]".
require "Logic/UI/ViewBundle"
DemoWalk = {}

local BUNDLE = "scene/walk.orvex3d"
local NAV_BUNDLE = "scene/nav/demo.orvex3d"
local SPEED = 3.2
local THROW_EVERY = 3.5
local FLIGHT = 1.1
-- The world's own view of its warnings and models shows first; then the camera follows the walker.
local OVERVIEW_SECONDS = 2

-- The corners of the round, clockwise seen from above; the north side runs behind the wall.
local ROUND = {
    Vector3.New(-8, 0, 7), Vector3.New(8, 0, 7), Vector3.New(9, 0, -8), Vector3.New(-9, 0, -8),
}

local walker, hand, projectile, impact, nav

local function info(text)
    Util.Log("[walk] " .. text)
end

local function load(path, done)
    ViewBundle.Loader(path, "walk")(done)
end

-- Walks along the corners of a path at SPEED, facing where it goes.
local function walkPath(path)
    for i = 1, #path do
        local goal = path[i]
        while true do
            local here = walker.position
            local to = goal - here
            to.y = 0
            local left = to:Magnitude()
            local step = SPEED * Time.deltaTime
            if left <= step then
                walker.position = nav:FindNearestPt(goal)
                break
            end
            walker:LookAt(Vector3.New(goal.x, here.y, goal.z))
            walker.position = nav:FindNearestPt(here + to * (step / left))
            coroutine.step(1)
        end
    end
end

local function walk()
    local leg = 1
    while true do
        local to = ROUND[leg % #ROUND + 1]
        local path = nav:GeneratePath(walker.position, to)
        if path == nil or #path == 0 then
            Util.LogWarning("walk: no path to corner " .. leg % #ROUND + 1)
            coroutine.wait(1)
        else
            walkPath(path)
        end
        leg = leg % #ROUND + 1
    end
end

-- A ball from the hand to a point on the mesh ahead, along a parabola; sparks where it lands.
local function throw()
    local start = hand.position
    local ahead = nav:FindNearestPt(walker.position + walker.forward * 5)
    local arc = ParabolaPath.New(start, ahead, 2.2, FLIGHT)
    local t = 0
    while t < arc.totalTime do
        t = t + Time.deltaTime
        arc.time = t
        projectile.position = arc.position
        coroutine.step(1)
    end
    projectile.position = Vector3.New(0, -5, 0)
    impact.position = ahead
    impact.sceneObject:GetComponent("ParticleSystem"):Emit(40)
end

local function thrower()
    while true do
        coroutine.wait(THROW_EVERY)
        throw()
    end
end

-- The scene's camera comes with the demo world, which loads on its own.
local function follow()
    local camera
    for _ = 1, 600 do
        camera = SceneObject.Find("Camera")
        if camera ~= nil then
            break
        end
        coroutine.step(1)
    end
    if camera == nil then
        Util.LogWarning("walk: no Camera to follow with")
        return
    end
    coroutine.wait(OVERVIEW_SECONDS)
    local fc = camera:AddComponent(typeof(FollowCamera))
    fc:SetRotateRange(5, 70, -360, 360, 4, 20)
    -- 30 degrees down, from behind (yaw 0 looks north), 10 back, looking at the chest.
    fc:Init(Vector3.New(30, 0, 0), -10, Vector3.New(0, 1.2, 0))
    fc:SetTarget(walker)
    info("camera follows")
end

-- The projector shadow lives with the shadow casters where the build has them.
local function shadow()
    local kind = rawget(_G, "ProjectorShadow")
    if kind == nil then
        info("no projector shadow in this build")
        return
    end
    local caster = SceneObject.New("WalkerShadow")
    local s = caster:AddComponent(typeof(kind))
    s.followTarget = walker.sceneObject
    s.layerCaster = LayerMask.GetMask("Character")
    -- A setting changed after creation reaches the shadow's camera with the next push.
    s.modifyOnce = true
    info("projector shadow on")
end

function DemoWalk.Start()
    load(NAV_BUNDLE, function(navBundle)
        nav = NavmeshManager.Instance
        nav:LoadNavRes(navBundle:LoadAsset("DemoNav"))
        load(BUNDLE, function(bundle)
            local scene = Object.Instantiate(bundle:LoadAsset("DemoWalk"))
            scene.name = "DemoWalk"
            walker = scene.transform:Find("SampleWalker")
            hand = walker:Find("Hand")
            projectile = scene.transform:Find("Projectile")
            impact = scene.transform:Find("Impact")
            walker.position = nav:FindNearestPt(ROUND[1])
            if GMConsole ~= nil then
                GMConsole.SetTarget(walker)
            end
            coroutine.start(walk)
            coroutine.start(thrower)
            coroutine.start(follow)
            shadow()
            info("walker out")
        end)
    end)
end

-- A small 3D world behind the UI: a lit floor and a few models seen by the scene's "Camera" (which
-- carries the quality manager and the packed screen effects), a ring and a 90-degree fan ground
-- warning that run over and over, a model image showing a figure through a render texture, and
-- two buttons switching bloom and darkening on panels that show while DemoWorld.ShowPanels says so.
-- DemoWorld.SetBloom and DemoWorld.SetDarken are what a settings view calls. Its lines carry the tag "[world]".
require "Logic/UI/ViewBundle"
DemoWorld = {}

local BUNDLE = "scene/demo.orvex3d"
local withBundle = ViewBundle.Loader(BUNDLE, "world")
local CANVAS = "GameRoot/UI/Canvas"
local WARNING_SECONDS = 6.2

local bundle, effects, stageCamera, figure, crystal, panels
local bloomOn, darkenOn = true, false
local panelsShown = true

local function info(text)
    Util.Log("[world] " .. text)
end

-- The ground warnings' material comes from the scripts, as the host asks for it by name; other
-- names go on to whoever answered them before.
local function answerMaterials()
    ResMgr = ResMgr or {}
    local previous = ResMgr.LoadMatAsset
    function ResMgr.LoadMatAsset(name, kind)
        if name == "AlarmMat" and bundle ~= nil then
            return bundle:LoadAsset(name)
        end
        return previous and previous(name, kind) or nil
    end
end

-- The settings module the quality manager talks to: it moves one level at a time within 1..4.
SettingCtrl = SettingCtrl or {}
local level = 3
if SettingCtrl.SetQualityLevel == nil then
    function SettingCtrl.SetQualityLevel(engineLevel)
        info("quality level " .. engineLevel)
    end
end
if SettingCtrl.ReduceQuality == nil then
    function SettingCtrl.ReduceQuality()
        if level > 1 and QualityManager.instance ~= nil then
            level = level - 1
            QualityManager.instance:ChangeQuality(level)
        end
    end
end
if SettingCtrl.ImproveQuality == nil then
    function SettingCtrl.ImproveQuality()
        if level < 4 and QualityManager.instance ~= nil then
            level = level + 1
            QualityManager.instance:ChangeQuality(level)
        end
    end
end
if SettingCtrl.OnOrientationChange == nil then
    function SettingCtrl.OnOrientationChange()
        info("screen changed")
    end
end

local function label(name, on)
    if panels == nil then
        return
    end
    local t = panels.transform:Find("EffectPanel/" .. name .. "/Label")
    if t ~= nil then
        t.sceneObject:GetComponent("LegacyText").text = name .. (on and ": on" or ": off")
    end
end

function DemoWorld.SetBloom(on)
    bloomOn = on and true or false
    if effects ~= nil then
        effects.IsShowBloom = bloomOn
    end
    label("Bloom", bloomOn)
end

function DemoWorld.SetDarken(on)
    darkenOn = on and true or false
    if effects ~= nil then
        effects.IsShowDarken = darkenOn
    end
    label("Darken", darkenOn)
end

-- The model and effect panels show only while the world is the view in front.
function DemoWorld.ShowPanels(on)
    panelsShown = on and true or false
    if panels ~= nil then
        panels:SetActive(panelsShown)
    end
end

function DemoWorld.IsBloomOn()
    return bloomOn
end

function DemoWorld.IsDarkenOn()
    return darkenOn
end

local function request(kind, mini, maxi, width, x, z, dx, dz)
    local r = ShowAlarmRequest.New()
    r.theAlarmType = kind
    r.miniDis = mini
    r.maxDis = maxi
    r.width = width
    r.lastTime = 6
    r.pos = { x = x, y = 0.02, z = z }
    r.dir = { x = dx, y = 0, z = dz }
    return r
end

local function warn()
    local alarms = AlarmManager.Instance
    alarms:Init()
    local ring = request(EAlarmType.circle, 1.2, 1.9, 0, -6.2, -3.5, 0, 1)
    local fan = request(EAlarmType.fan, 0.6, 3.0, 90, 6.2, -3.2, -0.5, -1)
    coroutine.start(function()
        local since = WARNING_SECONDS
        while true do
            -- The same requests again once the last ones finished: the pooled warnings come back.
            since = since + Time.deltaTime
            if since >= WARNING_SECONDS then
                since = 0
                alarms:AddAlarmTask(ring)
                alarms:AddAlarmTask(fan)
            end
            alarms:Update()
            local dt = Time.deltaTime
            if crystal ~= nil then
                crystal:Rotate(0, 40 * dt, 0)
            end
            coroutine.step(1)
        end
    end)
end

local function showModel(canvas)
    local stage = Object.Instantiate(bundle:LoadAsset("ModelStage"))
    stageCamera = stage.transform:Find("StageCamera").sceneObject:GetComponent("Camera")
    stageCamera.enabled = false
    figure = stage.transform:Find("Figure")
    ModelImage.AddModel = function(image, isEft, isUpdate, size)
        local rt = RenderTexture.New(320, 320, 24)
        stageCamera.targetTexture = rt
        stageCamera.enabled = true
        image.renderTexture = rt
        image.rawImage.texture = rt
        image.rawImage.enabled = true
    end
    ModelImage.Remove = function(image, destroyed)
        -- While the scene is torn down the stage may be gone before the image.
        if not IsNull(stageCamera) then
            stageCamera.enabled = false
            stageCamera.targetTexture = nil
        end
        if not IsNull(image.renderTexture) then
            image.renderTexture:Release()
            image.renderTexture = nil
        end
    end
    ModelImage.ModelRotate = function(image, delta)
        figure:Rotate(0, delta.x * 0.5, 0)
    end
    panels = Object.Instantiate(bundle:LoadAsset("WorldPanels"), canvas.transform)
    local image = panels.transform:Find("ModelPanel/Model").sceneObject:GetComponent("ModelImage")
    image:init({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 0 }, { x = 1, y = 1, z = 1 }, "", figure.sceneObject, false, false)
    UIEventListener.Get(panels.transform:Find("EffectPanel/Bloom").sceneObject).onClick = function()
        DemoWorld.SetBloom(not bloomOn)
    end
    UIEventListener.Get(panels.transform:Find("EffectPanel/Darken").sceneObject).onClick = function()
        DemoWorld.SetDarken(not darkenOn)
    end
    label("Bloom", bloomOn)
    label("Darken", darkenOn)
    panels:SetActive(panelsShown)
end

function DemoWorld.Start()
    withBundle(function(loaded)
        bundle = loaded
        answerMaterials()
        local canvas = SceneObject.Find(CANVAS)
        if canvas == nil then
            Util.LogWarning("world: no " .. CANVAS)
            return
        end
        SceneRenderSettings.ambientLight = { r = 0.34, g = 0.36, b = 0.42, a = 1 }
        SceneRenderSettings.fog = true
        SceneRenderSettings.fogMode = FogMode.Linear
        SceneRenderSettings.fogColor = { r = 0.13, g = 0.16, b = 0.24, a = 1 }
        SceneRenderSettings.fogStartDistance = 18
        SceneRenderSettings.fogEndDistance = 45
        local world = Object.Instantiate(bundle:LoadAsset("DemoWorld"))
        local camera = world.transform:Find("Camera").sceneObject
        camera.name = "Camera"
        effects = camera:GetComponent("ImageEffects")
        crystal = world.transform:Find("Crystal")
        local quality = camera:GetComponent("QualityManager")
        quality:ChangeQuality(level)
        quality:SetCheckedFPS(5, 55, 20)
        showModel(canvas)
        warn()
        coroutine.start(function()
            -- Bloom switches itself on when the effects start; this keeps the button's word.
            coroutine.step(2)
            DemoWorld.SetBloom(bloomOn)
            DemoWorld.SetDarken(darkenOn)
        end)
        info("world shown")
    end)
end

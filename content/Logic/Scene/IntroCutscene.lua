-- A short cutscene when the sample's world opens: the cutscene's own director camera takes over from the
-- world camera and fades in from black, a scout walks
-- round the stone along the world's navigation mesh (a path clip of the cutscene template, bundle
-- "scene/demo"; the mesh of "scene/nav/demo"), and a caption tells the story until the cutscene stops. IntroCutscene.Play() plays it
-- (again); its lines carry the tag "[cutscene]".
require "Logic/UI/ViewBundle"
IntroCutscene = {}

local BUNDLE = "scene/demo.orvex3d"
local withBundle = ViewBundle.Loader(BUNDLE, "cutscene")
-- The world's navigation mesh, which the sample's walker walks on too.
local NAV_BUNDLE = "scene/nav/demo.orvex3d"
local CANVAS = "GameRoot/UI/Canvas"
local CAMERA = "DemoWorld(Clone)/Camera"
local FADE_SHADER = "QV/Cutscene/Fade"
local FADE_IN = 1.2
local CAPTIONS = {
    "The scout sets out at dusk...",
    "...and finds a way round the old stone.",
}

local bundle, cutscene, datas, caption, black, fading
local navLoaded = false

local function info(text)
    Util.Log("[cutscene] " .. text)
end

local function fade(from, to, seconds, done)
    if IsNull(black) then
        return
    end
    if fading ~= nil then
        fading:Kill()
    end
    black.alpha = from
    local args = TweenArgs.New()
    args.from = from
    args.to = to
    args.time = seconds
    args.easetype = EaseType.easeInOutSine
    args.onupdate = function(v) black.alpha = v end
    args.oncomplete = function()
        fading = nil
        if done then done() end
    end
    fading = Tweens.ValueTo(black.sceneObject, args)
end

local function say(text)
    local ui = CutsceneUI.instant
    if ui ~= nil then
        ui:SetText(text)
    end
end

-- The cutscene package's start and end notices come through these names.
StoryPlayHelper = StoryPlayHelper or {}

function StoryPlayHelper.LoadModel(_, name)
    -- The sample has no main player: a group asking for one gets nothing and the cutscene goes on.
    if datas ~= nil then
        datas:SetModel(nil, name)
    end
end

function StoryPlayHelper.OnPlayStart()
    info("started")
    if not IsNull(caption) then
        caption:SetActive(true)
    end
    say(CAPTIONS[1])
    fade(1, 0, FADE_IN)
    coroutine.start(function()
        coroutine.wait(2.4)
        if cutscene ~= nil and cutscene.isPlaying then
            say(CAPTIONS[2])
        end
    end)
end

function StoryPlayHelper.OnPlayEnd()
    info("ended")
    fade(0, 0.7, 0.4, function()
        if not IsNull(caption) then
            caption:SetActive(false)
        end
        -- Back to the world camera, which the fade does not darken.
        datas:SetDirctorCameraActive(false)
    end)
end

-- The path clip's length is its path's: the mesh must be there before the cutscene starts.
local function withNavigation(done)
    if navLoaded then
        done()
        return
    end
    LoadController.Instance:LoadAssetBundleRes(NAV_BUNDLE, function(path, loaded)
        local stored = loaded ~= nil and loaded:LoadAsset("DemoNav") or nil
        if stored == nil then
            Util.LogWarning("cutscene: the world's navigation mesh is missing (" .. tostring(path) .. "); the scout will not walk")
        else
            NavmeshManager.Instance:LoadNavRes(stored)
            navLoaded = true
        end
        done()
    end)
end

local function build()
    local camera = SceneObject.Find(CAMERA)
    local canvas = SceneObject.Find(CANVAS)
    if camera == nil or canvas == nil then
        Util.LogWarning("cutscene: no world camera or no canvas")
        return false
    end
    local scene = Object.Instantiate(bundle:LoadAsset("IntroCutscene"))
    -- The director camera (inactive until the cutscene starts) draws over the world camera, faded.
    local director = scene.transform:Find("CutsceneCamera").sceneObject
    black = director:AddComponent(typeof(CutsceneBlack))
    black.curShader = Shader.Find(FADE_SHADER)
    black.alpha = 1
    cutscene = scene:GetComponent("Cutscene")
    datas = scene:GetComponent("CutsceneDatas")
    caption = Object.Instantiate(bundle:LoadAsset("IntroCaption"), canvas.transform)
    caption:SetActive(false)
    return true
end

-- Plays the cutscene; the first call builds it once the world is there.
function IntroCutscene.Play()
    withBundle(function(loaded)
        bundle = loaded
        withNavigation(function() coroutine.start(function()
            -- The world's camera comes with the world, which another module opens.
            for _ = 1, 600 do
                if datas ~= nil or SceneObject.Find(CAMERA) ~= nil then
                    break
                end
                coroutine.step(1)
            end
            if datas == nil and not build() then
                return
            end
            datas:LoadAllModel()
        end) end)
    end)
end

function IntroCutscene.IsPlaying()
    return cutscene ~= nil and cutscene.isPlaying
end

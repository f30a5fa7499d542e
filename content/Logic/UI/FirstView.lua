-- The first view (the widgets of the hub's menu): a view from the bundle "ui/firstview" that shows a sliced
-- panel, a progress bar, a radial cooldown, a mirrored ornament, a strip of gems sliding under a rounded mask
-- and a flame animation; it takes the loading screen's place when it comes first. The images ask for sprites
-- by name; the view answers from its bundle and counts the uses, as the game's atlas manager does. It logs
-- through the host's log without the sample's tag, so the start-up lines stay as they were.
require "Logic/UI/ViewBundle"
FirstView = {}

local BUNDLE = "ui/firstview.orvex3d"
local withBundle = ViewBundle.Loader(BUNDLE, "first view")
local CANVAS = "GameRoot/UI/Canvas"
local COOLDOWN = 5
local STRIP_SPEED = 90
local STRIP_PERIOD = 320
local HOLD_LOADING = 1

local bundle

AtlasSpriteManager = AtlasSpriteManager or { counts = {} }

function AtlasSpriteManager.AddSpriteRefCount(name, image)
    AtlasSpriteManager.counts[name] = (AtlasSpriteManager.counts[name] or 0) + 1
    image:SetSprite(bundle and bundle:LoadAsset(name) or nil)
end

function AtlasSpriteManager.MinSpriteRefCount(name)
    AtlasSpriteManager.counts[name] = (AtlasSpriteManager.counts[name] or 1) - 1
end

Utils = Utils or {}

function Utils.SetImageSpirit(image, _, name, isAutoSize)
    AtlasSpriteManager.AddSpriteRefCount(name, image)
    if isAutoSize then
        image:SetNativeSize()
    end
end

local function find(view, path, kind)
    return ViewBundle.Part(view, path, kind, "first view")
end

-- Bumped by every start of the animation, so that a view hidden and shown again within a frame runs it once.
local runs = 0

local function animate(view)
    local fill = find(view, "Panel/ProgressBack/ProgressFill", "ImagePro")
    local cooldown = find(view, "Panel/Cooldown", "UIImageFillAmount")
    local strip = find(view, "Panel/StripMask/Strip")
    runs = runs + 1
    local run = runs
    coroutine.start(function()
        local progress, untilCooldown, x = 0, 0, 0
        while run == runs and view.activeInHierarchy do
            local dt = Time.deltaTime
            progress = (progress + dt / 6) % 1
            fill.fillAmount = progress
            untilCooldown = untilCooldown - dt
            if untilCooldown <= 0 then
                cooldown:SetFillTime(COOLDOWN, COOLDOWN, true)
                untilCooldown = COOLDOWN + 1
            end
            x = (x - STRIP_SPEED * dt) % STRIP_PERIOD
            strip.anchoredPosition = Vector2.New(x - STRIP_PERIOD / 2, 0)
            coroutine.step(1)
        end
    end)
end

-- The view once made (hidden and shown again after that), nil before.
FirstView.view = nil

-- Shows the view, made on first use; when it replaces the loading screen (hold), that stays at 100% a moment first.
function FirstView.Show(hold)
    if FirstView.view ~= nil and not IsNull(FirstView.view) then
        FirstView.view:SetActive(true)
        FirstView.view.transform:SetAsLastSibling()
        animate(FirstView.view)
        Util.Log("first view shown")
        return
    end
    coroutine.start(function()
        if hold then
            coroutine.wait(HOLD_LOADING)
        end
        withBundle(function(loaded)
            bundle = loaded
            local canvas = SceneObject.Find(CANVAS)
            if canvas == nil then
                Util.LogWarning("first view: no " .. CANVAS)
                return
            end
            local view = Object.Instantiate(bundle:LoadAsset("FirstView"), canvas.transform)
            FirstView.view = view
            CommonUtils.DestroyLoadingView()
            -- The gems take their sprites by name, through the sprite manager above.
            for i = 0, 11 do
                find(view, "Panel/StripMask/Strip/Gem" .. i, "ImagePro"):SetSprite("gem_" .. (i % 4), false, nil)
            end
            animate(view)
            SettingsView.Attach(view)
            Util.Log("first view shown")
        end)
    end)
end

function FirstView.Hide()
    if FirstView.view ~= nil and not IsNull(FirstView.view) then
        FirstView.view:SetActive(false)
    end
end

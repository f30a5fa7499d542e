-- The settings view, opened from a button that it puts on the first view: toggles, a volume slider,
-- a quality dropdown, a notification switch, an accordion of three topics and a grid of 30 shortcut
-- buttons in a clipped scroll view with a scroll bar, all from the bundle "ui/settings"; two more
-- toggles switch the bloom and the darkening of the world behind the UI (DemoWorld). The scripts
-- fill the grid and the dropdown and follow every widget into a status text. Its sprites go through
-- the sample's sprite manager, which it extends to find them in its own bundle; the buttons' click sound
-- comes from the same bundle through the game's audio manager, whose effect volume the slider sets.
require "Logic/UI/ViewBundle"
SettingsView = {}

local BUNDLE = "ui/settings.orvex3d"
local CANVAS = "GameRoot/UI/Canvas"
local SHORTCUTS = 30
local QUALITY = { "Low", "Medium", "High" }

local bundle
local view
local state = { music = true, vibration = false, volume = 70, quality = 2, notify = true, topic = "none" }

local previousAddSprite = AtlasSpriteManager and AtlasSpriteManager.AddSpriteRefCount
AtlasSpriteManager = AtlasSpriteManager or { counts = {} }

function AtlasSpriteManager.AddSpriteRefCount(name, image)
    local sprite = bundle and bundle:LoadAsset(name)
    if sprite == nil and previousAddSprite then
        previousAddSprite(name, image)
        return
    end
    AtlasSpriteManager.counts[name] = (AtlasSpriteManager.counts[name] or 0) + 1
    image:SetSprite(sprite)
end

-- The audio manager asks for a sound's clip by name; the bundle has the click.
ResMgr = ResMgr or {}
function ResMgr.LoadAudioClip(name, instance)
    local clip = bundle and bundle:LoadAsset(name)
    if clip == nil then
        Util.LogWarning("settings view: no sound " .. tostring(name))
    end
    AudioManager.Instance:AudioLoaded(name, clip, instance)
end

local function part(path, kind)
    return ViewBundle.Part(view, path, kind, "settings view")
end

local function showStatus()
    local lines = {
        "Music: " .. (state.music and "on" or "off"),
        "Vibration: " .. (state.vibration and "on" or "off"),
        "Volume: " .. state.volume,
        "Quality: " .. QUALITY[state.quality],
        "Notifications: " .. (state.notify and "on" or "off"),
        "Open topic: " .. state.topic,
        "Bloom: " .. (DemoWorld.IsBloomOn() and "on" or "off"),
        "Darken: " .. (DemoWorld.IsDarkenOn() and "on" or "off"),
    }
    part("Panel/Status", "LegacyText").text = table.concat(lines, "\n")
end

local function wire()
    part("Panel/Music", "Toggle").onValueChanged:AddListener(function(on)
        state.music = on
        showStatus()
    end)
    part("Panel/Vibration", "Toggle").onValueChanged:AddListener(function(on)
        state.vibration = on
        showStatus()
    end)
    local volumeLabel = part("Panel/VolumeLabel", "LegacyText")
    local volume = part("Panel/Volume", "Slider")
    volume.onValueChanged:AddListener(function(v)
        state.volume = v
        volumeLabel.text = "Volume " .. v
        AudioManager.Instance:ChangeAFXVolume(v / 100)
        showStatus()
    end)
    local quality = part("Panel/Quality", "Dropdown")
    quality:ClearOptions()
    quality:AddOptions(QUALITY)
    quality.value = state.quality - 1
    quality.onValueChanged:AddListener(function(i)
        state.quality = i + 1
        showStatus()
    end)
    part("Panel/Notify", "SliderBarPro").valueChange = function(on)
        state.notify = on
        showStatus()
    end
    local topics = part("Panel/Accordion", "FlexBarProList")
    topics.valueChange = function(index, open)
        state.topic = open and part("Panel/Accordion/Bar" .. index .. "/Label", "LetrixText").text or "none"
        showStatus()
    end
    local pressed = part("Panel/Pressed", "LegacyText")
    local content = part("Panel/Grid/Viewport/Content")
    local cell = part("Panel/Grid/Viewport/Content/Cell").sceneObject
    for i = 1, SHORTCUTS do
        local copy = Object.Instantiate(cell, content)
        copy.name = "Cell" .. i
        copy:SetActive(true)
        local button = copy:GetComponent("ButtonPro")
        button:SetText(tostring(i), "")
        button.isLookState = false
        button.onClick = function()
            pressed.text = "Pressed: " .. i
            Util.Log("settings shortcut " .. i)
        end
    end
    part("Panel/Bloom", "Toggle").onValueChanged:AddListener(function(on)
        DemoWorld.SetBloom(on)
        showStatus()
    end)
    part("Panel/Darken", "Toggle").onValueChanged:AddListener(function(on)
        DemoWorld.SetDarken(on)
        showStatus()
    end)
    part("Panel/Close", "ButtonPro").onClick = function()
        view:SetActive(false)
    end
end

local withBundle = ViewBundle.Loader(BUNDLE, "settings view", function(loaded) bundle = loaded end)

-- Opens the view (made on first use) on the given canvas, else the first scene's.
function SettingsView.Show(canvas)
    withBundle(function()
        if view == nil or IsNull(view) then
            view = Object.Instantiate(bundle:LoadAsset("SettingsView"), canvas or SceneObject.Find(CANVAS).transform)
            wire()
        end
        -- The world's own buttons may have switched the effects since the view was last open.
        part("Panel/Bloom", "Toggle").isOn = DemoWorld.IsBloomOn()
        part("Panel/Darken", "Toggle").isOn = DemoWorld.IsDarkenOn()
        showStatus()
        view:SetActive(true)
        view.transform:SetAsLastSibling()
        Util.Log("settings view shown")
    end)
end

-- Puts the button that opens the view on the first view's top right corner.
function SettingsView.Attach(firstView)
    withBundle(function()
        local button = Object.Instantiate(bundle:LoadAsset("SettingsButton"), firstView.transform)
        button:GetComponent("ButtonPro").onClick = function()
            SettingsView.Show(firstView.transform.parent)
        end
    end)
end

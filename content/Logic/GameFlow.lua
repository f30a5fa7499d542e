-- The sample's flow: after loading, the login view (in a PC edition whose launcher named a player, the partner
-- login instead, the login view only when that is refused or never answers); on login, the hub in front of the 3D
-- world, from which one feature view opens at a time, the hub coming back once the view is closed. A view is open
-- while its root under the canvas is there and active; those without a way back of their own get the hub's back
-- button. Its lines go to the host's log without the sample's tag, so the start-up lines stay as they were.
require "Logic/Wait"
GameFlow = {}

local CANVAS = "GameRoot/UI/Canvas"
-- How long a view may take to come before the hub returns without it.
local OPEN_WAIT = 15
-- How long the partner login of a PC edition may take before the login view is shown after all.
local PC_LOGIN_WAIT = 10

local current

local function hideBackdrop()
    -- The first view's own backdrop would hide the world behind the UI.
    local backdrop = FirstView.view and FirstView.view.transform:Find("Background")
    if backdrop ~= nil then
        backdrop.sceneObject:SetActive(false)
    end
end

-- root: the view's root under the canvas; back: what the hub's back button does, for views without one;
-- overHub: the hub stays behind the view (a popup in its title's place).
local views = {
    Widgets = { root = "FirstView(Clone)", open = function(fromLoading) FirstView.Show(fromLoading) end,
        shown = hideBackdrop, back = function() FirstView.Hide() end },
    Chat = { root = "ChatView(Clone)", open = function() ChatView.Open() end },
    Settings = { root = "SettingsView(Clone)", open = function() SettingsView.Show() end },
    Reward = { root = "RewardPopup(Clone)", open = function() RewardPopup.Show(0) end, overHub = true },
    World = { root = "WorldPanels(Clone)", open = function() DemoWorld.ShowPanels(true) end,
        back = function() DemoWorld.ShowPanels(false) end },
}

local function rootOf(view)
    local canvas = SceneObject.Find(CANVAS)
    local t = canvas and canvas.transform:Find(view.root)
    if t == nil or not t.sceneObject.activeSelf then
        return nil
    end
    return t.sceneObject
end

-- The name of the view open now, nil while the hub (or the login) shows.
function GameFlow.Current()
    return current
end

-- Opens a feature view by name (Widgets, Chat, Settings, Reward, World) unless another one is open.
function GameFlow.Open(name, fromLoading)
    local view = views[name]
    if view == nil or current ~= nil then
        return false
    end
    current = name
    HubView.Hide(view.overHub)
    view.open(fromLoading)
    coroutine.start(function()
        Wait.Until(function() return rootOf(view) ~= nil end, OPEN_WAIT + (fromLoading and 5 or 0))
        local root = rootOf(view)
        if root == nil then
            Util.LogWarning("flow: " .. name .. " did not open")
        else
            if view.shown then
                view.shown()
            end
            if view.back then
                HubView.AddBack(root, view.back)
            end
            Util.Log("flow: " .. name .. " opened")
            coroutine.waituntil(function() return rootOf(view) == nil end)
        end
        current = nil
        HubView.Show()
        Util.Log("flow: back to the hub from " .. name)
    end)
    return true
end

local function enterHub(text)
    CommonUtils.DestroyLoadingView()
    Util.Log("flow: logged in, " .. text)
    local function hub()
        HubView.Show(text)
    end
    -- The intro cutscene, where the build has it, comes between the login and the hub.
    if MediaSamples then
        MediaSamples.EnterWorld(hub)
    else
        hub()
    end
end

-- The start after loading; with a view's name, that view comes straight instead of the login (the hub once it closes).
function GameFlow.Start(first)
    DemoWorld.ShowPanels(false)
    DemoWorld.Start()
    ChatView.Start()
    if first ~= nil then
        GameFlow.Open(first, true)
        return
    end
    local function byHand()
        LoginView.Show(function(account, server)
            enterHub((account ~= "" and account or "guest") .. " · " .. server)
        end)
    end
    if not (PcEdition.IsOn and PcLogin.player) then
        byHand()
        return
    end
    coroutine.start(function()
        Wait.Until(function() return PcLogin.partnerPlayer ~= nil or PcLogin.refused end, PC_LOGIN_WAIT)
        if PcLogin.partnerPlayer ~= nil then
            enterHub("partner player " .. tostring(PcLogin.partnerPlayer) .. " · channel " .. tostring(PcLogin.channel))
        else
            byHand()
        end
    end)
end

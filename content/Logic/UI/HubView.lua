-- The hub after the login (bundle "ui/hub"): the game's title and a main menu in front of the 3D world, one
-- button per feature view, opened by the game's flow. The buttons of views that other modules bring (video, help,
-- cutscene) call them only when they are there, and stay grey otherwise. Also brings the back button that the
-- flow puts on views without a way back of their own.
require "Logic/UI/ViewBundle"
HubView = {}

local BUNDLE = "ui/hub.orvex3d"
local CANVAS = "GameRoot/UI/Canvas"

-- Node ids of the view's node list.
local WIDGETS, CHAT, SETTINGS, REWARD, WORLD, VIDEO, HELP, CUTSCENE, STATUS, TITLE = 1, 2, 3, 4, 5, 6, 7, 8, 9, 10

-- The feature views the flow opens, by button.
local FLOW = { [WIDGETS] = "Widgets", [CHAT] = "Chat", [SETTINGS] = "Settings", [REWARD] = "Reward", [WORLD] = "World" }

-- Views of other modules: the global that brings one, and its call.
local OPTIONAL = {
    [VIDEO] = { "VideoView", function() VideoView.Show() end },
    [HELP] = { "HelpPage", function() HelpPage.Show() end },
    [CUTSCENE] = { "IntroCutscene", function() IntroCutscene.Play() end },
}

local bundle
local view
local ui
local status = ""

local withBundle = ViewBundle.Loader(BUNDLE, "hub", function(loaded) bundle = loaded end)

local function greyMissing()
    for id, entry in pairs(OPTIONAL) do
        ui:SetImageGray(id, _G[entry[1]] == nil)
    end
end

local function wire()
    for id, name in pairs(FLOW) do
        UIEventListener.Get(ui:GetGameObject(id)).onClick = function()
            GameFlow.Open(name)
        end
    end
    for id, entry in pairs(OPTIONAL) do
        UIEventListener.Get(ui:GetGameObject(id)).onClick = function()
            if _G[entry[1]] then
                entry[2]()
            else
                ui:SetText(STATUS, entry[1] .. " is not in this build")
            end
        end
    end
end

-- Shows the hub (made on first use) with a status line, in front of the world and behind later views.
function HubView.Show(text)
    status = text or status
    withBundle(function()
        if view == nil or IsNull(view) then
            view = Object.Instantiate(bundle:LoadAsset("Hub"), SceneObject.Find(CANVAS).transform)
            ui = view:GetComponent("UIComponent")
            wire()
        end
        greyMissing()
        ui:SetText(STATUS, status)
        ui:SetGameObjectActive(TITLE, true)
        view:SetActive(true)
        view.transform:SetAsLastSibling()
        Util.Log("hub shown")
    end)
end

-- Hides the hub, or only its title, where a popup over the hub takes its place.
function HubView.Hide(onlyTitle)
    if view == nil or IsNull(view) then
        return
    end
    if onlyTitle then
        ui:SetGameObjectActive(TITLE, false)
    else
        view:SetActive(false)
    end
end

-- Puts a back button on the view's bottom right corner (once); a click calls back.
function HubView.AddBack(target, back)
    withBundle(function()
        if IsNull(target) or target.transform:Find("BackButton(Clone)") ~= nil then
            return
        end
        local button = Object.Instantiate(bundle:LoadAsset("BackButton"), target.transform)
        UIEventListener.Get(button).onClick = back
    end)
end

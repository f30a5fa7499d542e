-- The game's start: once the resource manager is ready, the host is told so and calls OnInitOK.
require "Logic/ExtRes"
require "Logic/UI/FirstView"
require "Logic/UI/SettingsView"
require "Logic/UI/RewardPopup"
require "Logic/UI/LoginView"
require "Logic/UI/ChatView"
require "Logic/Scene/DemoWorld"
require "Logic/Scene/GMConsole"
require "Logic/Scene/DemoWalk"
require "Logic/Scene/MirrorAndWall"
require "Logic/UI/HubView"
require "Logic/GameFlow"

Game = {}

function Game.ResMgrInitialize()
    Log.Info("Game.ResMgrInitialize")
    ResourceManagerAsync.Initialize(function()
        GameManager.instance:OnLuaResMgrInitializeCallback()
    end)
end

function Game.OnInitOK()
    Log.Info("Game.OnInitOK")
    ExtRes.Start()
    PcLogin.Start()
    GameFlow.Start()
    GMConsole.Start()
    DemoWalk.Start()
    MirrorAndWall.Start()
    require("Logic/MediaSamples").Start()
    require "Logic/SceneDemo"
    SceneDemo.Run()
end

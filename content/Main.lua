-- Entry of the sample game. The host runs this file, calls Main(), then runs "Logic/Game" and
-- "Logic/Resource/ResourceManagerAsync" and calls Network.Start and Game.ResMgrInitialize.
require "Logic/Log"
require "Logic/SDKCtrl"
require "Logic/PcLogin"
require "Logic/Network"

function Main()
    Log.Info("Main")
end

-- Called by the host when the player's quit went through, before the state closes.
function OnApplicationQuit()
    Log.Info("OnApplicationQuit")
end

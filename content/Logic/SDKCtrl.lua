-- The platform side of the sample: platform messages and the quit question.
SDKCtrl = {}

-- What the host hears when the player asks to quit: "0" keeps the client running and calls
-- QuitApplication; anything else lets the quit go on.
SDKCtrl.quitState = "1"

function SDKCtrl.GetQuitState()
    Log.Info("SDKCtrl.GetQuitState ->", SDKCtrl.quitState)
    return SDKCtrl.quitState
end

function SDKCtrl.QuitApplication()
    Log.Info("SDKCtrl.QuitApplication")
end

function SDKCtrl.dealmessage(message, tag)
    -- The PC channel agent's answers come with a tag (see Logic/PcLogin.lua).
    if tag ~= nil and PcLogin.OnMessage(message, tag) then
        return
    end
    Log.Info("SDKCtrl.dealmessage", message)
end

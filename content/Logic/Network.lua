-- The sample does not talk to a game server; it only shows what the host hands over.
Network = {}

function Network.Start()
    Log.Info("Network.Start")
end

function Network.OnSocket(code, buffer)
    Log.Info("Network.OnSocket", code, buffer)
end

function Network.Unload()
    Log.Info("Network.Unload")
end

-- The PC edition of the sample: the player the launcher handed over, the channel's own calls, the partner
-- login and a sample order through the channel agent, and the link to the launcher. In the phone build
-- (PcEdition.IsOn false) nothing here runs. The game's flow reads the answer from PcLogin.partnerPlayer (the
-- partner's player once the login is done) and PcLogin.refused.
local cjson = require "cjson"

PcLogin = {}

-- Which record field names the launcher's player, by partner label (the channel this edition serves).
local players = {
    xl = function(agent) return agent.userInfoXL.userId end,
    sw = function(agent) return agent.userInfoSW.sw_code end,
    com = function(agent) return agent.userInfoCom.uid end,
    -- The token launcher names no player id; the token itself must not be shown.
    hall = function(agent) return agent.userInfo.token and "(token)" end,
    qq = function(agent) return agent.userInfoQQ.id end,
    -- Without launcher arguments the address is the program's own path.
    yy = function(agent)
        local url = agent.userInfoYY.url
        return url ~= nil and url:find("^https?://") and url or nil
    end,
    lb = function(agent) return agent.userInfoLB.mcmate end,
    ["4366"] = function(agent) return agent.userInfo4366.user_id end,
    fh = function(agent) return agent.userInfoFH.parameters end,
    aqy = function(agent) return agent.userInfoAQY.user_id end,
    -- The 360 platform hands its player over through its engine library, not the command line.
    ["360bd"] = function(agent)
        SDKInterfaceHelp.PC360BD_CallNative("PC360BD_Init")
        SDKInterfaceHelp.PC360BD_CallNative("PC360BD_GetGameParam")
        local record = agent.user360BD
        return record and record.qid
    end,
}

function PcLogin.Start()
    if not PcEdition.IsOn then
        return
    end
    local agent = NativeSDKAgent.Instance
    local channel = agent:GetChannelLabel()
    local find = players[channel]
    local player = find and find(agent)
    if not player then
        Log.Info("PC edition: the launcher named no player for channel", channel)
        return
    end
    PcLogin.channel, PcLogin.player = channel, player
    Log.Info("PC edition: channel", channel, "launcher player", player)
    if channel == "xl" then
        Log.Info("PC edition: Xunlei check", SDKInterfaceHelp.XlSDKCheckFm())
        SDKInterfaceHelp.XlSDKCallXLHeartbeat()
    elseif channel == "aqy" then
        Log.Info("PC edition: iQiyi start-up report", SDKInterfaceHelp.AQY_CallNative("AiQiYi_Init", "1"))
    end
    agent:ConnectAsync()
    SDKInterfaceHelp.CallNative("Login", "", "")
end

-- The agent's answers, by tag; true when the message was one of them. Their bodies may hold a session
-- token, so they are never logged whole.
function PcLogin.OnMessage(message, tag)
    if tag == "LOGIN_CALLBACK" then
        PcLogin.OnLogin(message)
    elseif tag == "PC_PAY_CALLBACK" then
        local answer = PcLogin.Decode(message)
        Log.Info("PC order:", answer and answer.state or "unreadable answer", answer and answer.data and answer.data.order_id or "")
    elseif tag == "LOGOUT_CALLBACK_PC" then
        Log.Info("PC logout")
    else
        return false
    end
    return true
end

function PcLogin.OnLogin(message)
    local answer = PcLogin.Decode(message)
    if not answer or answer.state ~= "success" or type(answer.data) ~= "table" then
        Log.Info("PC login refused:", answer and answer.msg or "unreadable answer")
        PcLogin.refused = true
        return
    end
    Log.Info("PC login done: partner player", answer.data.uid, "for launcher player", PcLogin.player, "on channel", PcLogin.channel)
    PcLogin.partnerPlayer = answer.data.uid
    NativeSDKAgent.Instance:SendAsync(cjson.encode({ type = "login", uid = answer.data.uid }))
    PcLogin.PlaceOrder(answer.data.uid)
end

-- A sample order, signed as the game's own requests are (a game server would sign it in a real deployment).
function PcLogin.PlaceOrder(uid)
    local order = { order_id = "qv-" .. uid .. "-1", uid = uid, money = "6", server_id = "1", product = "sample" }
    order.sign = SDKInterfaceHelp.GetSignature(order)
    SDKInterfaceHelp.CallNative("Pay", cjson.encode(order), "")
end

function PcLogin.Decode(message)
    local ok, answer = pcall(cjson.decode, message)
    if ok and type(answer) == "table" then
        return answer
    end
    return nil
end

-- The testers' console over the game: F1 opens it (the frame rate, the walker's position, the
-- bar of command categories) and closes it again. Commands the host does not run itself come to GMCtrl.SendGMCmdReq, which has no game
-- server here and only logs them; the range circle command ("#showcircle") draws around the
-- selected target, which is the sample's walker. Its lines carry the tag "[gm]".
GMConsole = {}

local TOGGLE_KEY = KeyCode.F1
local console, target

local function info(text)
    Util.Log("[gm] " .. text)
end

GMCtrl = GMCtrl or {}
function GMCtrl.SendGMCmdReq(command, fromConsole)
    info("command " .. tostring(command))
end

InputMgr = InputMgr or {}
function InputMgr.SetGMViewState(open)
    info("bar " .. (open and "open" or "closed"))
end

ActorMgr = ActorMgr or {}
function ActorMgr.GetSelectTargetTransform(nearest)
    if target ~= nil and not IsNull(target) then
        return target
    end
    return nil
end

-- The transform the position line shows and the range circle goes round.
function GMConsole.SetTarget(transform)
    target = transform
    GMComp.SetPlayerTran(transform)
end

function GMConsole.Toggle()
    GMComp.isOn = not GMComp.isOn
    info(GMComp.isOn and "on" or "off")
end

function GMConsole.Start()
    local go = SceneObject.New("GMConsole")
    console = go:AddComponent(typeof(GMComp))
    GMComp.isOn = false
    coroutine.start(function()
        while true do
            if Input.GetKeyDown(TOGGLE_KEY) then
                GMConsole.Toggle()
            end
            coroutine.step(1)
        end
    end)
    info("console ready")
end

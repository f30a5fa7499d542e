-- A reward popup over the first view: its template (bundle "ui/reward") grows and fades in by its own
-- tween components; the amount counts up by a tween this script drives (from a parameter table), and
-- the popup fades out again (by the typed settings).
RewardPopup = {}

local BUNDLE = "ui/reward.orvex3d"
local CANVAS = "GameRoot/UI/Canvas"
local AFTER = 3
local AMOUNT = 100
local SHOWN = 4

local function fadeOut(popup)
    local group = popup:GetComponent("CanvasGroup")
    local args = TweenArgs.New()
    args.from = 1
    args.to = 0
    args.time = 0.5
    args.easetype = EaseType.easeInQuad
    args.onupdate = function(v) group.alpha = v end
    args.oncomplete = function() Object.Destroy(popup) end
    Tweens.ValueTo(popup, args)
end

local function countUp(popup)
    local amount = popup.transform:Find("Amount").sceneObject:GetComponent("LegacyText")
    Tweens.ValueTo(popup, {
        from = 0,
        to = AMOUNT,
        time = 1.5,
        delay = 0.8,
        easetype = EaseType.easeOutCubic,
        ignoretimescale = true,
        onupdate = function(v) amount.text = "Reward +" .. math.floor(v + 0.5) end,
        oncomplete = function()
            Util.Log("reward popup counted to " .. AMOUNT)
            coroutine.start(function()
                coroutine.wait(SHOWN)
                fadeOut(popup)
            end)
        end,
    })
end

-- Shows the popup after the given delay (AFTER when none is given).
function RewardPopup.Show(after)
    coroutine.start(function()
        coroutine.wait(after or AFTER)
        LoadController.Instance:LoadAssetBundleRes(BUNDLE, function(path, loaded)
            local canvas = SceneObject.Find(CANVAS)
            if loaded == nil or canvas == nil then
                Util.LogWarning("reward popup: no bundle or no canvas")
                return
            end
            local popup = Object.Instantiate(loaded:LoadAsset("RewardPopup"), canvas.transform)
            Util.Log("reward popup shown")
            countUp(popup)
        end)
    end)
end

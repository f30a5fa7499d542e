-- The extension archives: the host downloads them in the background once the hot update is over. This module
-- reports their progress, feeds the download throttle a network delay (the sample has no game server to ping,
-- so it reports a steady one), and once every archive is in the cache reads a story that only they bring.
ExtRes = {}

local STORY = "ext/story/chapter1.orvex3d"
local DELAY_MS = 40

local function report()
    return string.format("%.1f/%.1f KiB at %d B/s", CommonUtils.GetLoadedFileSize() * 1024, CommonUtils.GetNeedLoadFileSize() * 1024,
        CommonUtils.GetLoadedSpeed())
end

local function readStory()
    LoadController.Instance:LoadAssetBundleRes(STORY, function(path, bundle)
        if bundle == nil then
            Log.Info("ext story missing:", path)
            return
        end
        local text = bundle:LoadAsset("chapter1.txt")
        local first = text and string.match(text.text, "[^\n]+") or "?"
        Log.Info("ext story:", first)
    end)
end

function ExtRes.Start()
    if CommonUtils.GetNeedLoadFileSize() <= 0 then
        return
    end
    coroutine.start(function()
        coroutine.wait(1)
        if CommonUtils.IsUpdateExting() then
            Log.Info("ext archives downloading:", report())
        end
        while CommonUtils.IsUpdateExting() do
            CommonUtils.SetNetworkDelay(DELAY_MS)
            coroutine.wait(1)
        end
        Log.Info("ext archives in the cache:", report())
        readStory()
    end)
end

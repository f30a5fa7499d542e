-- A video panel: a clip that ships with the game ("Video/intro.mp4" in its streaming assets) plays in a
-- raw image of the UI (bundle "ui/video") through the raw-image video player, which closes the panel a
-- tenth of a second before the clip ends. VideoView.Show() opens it (again), VideoView.Close() closes it.
-- Its lines carry the tag "[video]".
VideoView = {}

local BUNDLE = "ui/video.orvex3d"
local CANVAS = "GameRoot/UI/Canvas"
local CLIP = "intro"

local panel

local function info(text)
    Util.Log("[video] " .. text)
end

-- The player asks the scripts to close their loading view once the clip is ready.
LoadingCtrl = LoadingCtrl or {}
if LoadingCtrl.CloseUI == nil then
    function LoadingCtrl.CloseUI()
        info("ready")
    end
end

-- ...and to close the video panel when the clip has ended.
UIPlayVideoPanel = UIPlayVideoPanel or {}
function UIPlayVideoPanel.Close()
    info("ended")
    VideoView.Close()
end

function VideoView.Close()
    if not IsNull(panel) then
        Object.Destroy(panel)
    end
    panel = nil
end

function VideoView.Show()
    LoadController.Instance:LoadAssetBundleRes(BUNDLE, function(path, loaded)
        local canvas = SceneObject.Find(CANVAS)
        if loaded == nil or canvas == nil then
            Util.LogWarning("video: no bundle " .. tostring(path) .. " or no canvas")
            return
        end
        VideoView.Close()
        panel = Object.Instantiate(loaded:LoadAsset("VideoView"), canvas.transform)
        local player = panel.transform:Find("Video").sceneObject:GetComponent("UIPlayVideoOnRawImg")
        player:StartPlayingVideo(CLIP, 0, nil)
        info("playing " .. CLIP)
    end)
end

function VideoView.IsShown()
    return not IsNull(panel)
end

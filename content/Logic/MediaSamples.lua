-- The sample's cutscene, video and help views in their running order: the intro cutscene as the world
-- opens, then the video panel, then the help page (F2 opens the help page again, F3 the video). The views
-- are reachable one by one too: IntroCutscene.Play(), VideoView.Show(), HelpPage.Show(), RewardPopup.Show().
require "Logic/Scene/IntroCutscene"
require "Logic/UI/VideoView"
require "Logic/UI/HelpPage"

MediaSamples = {}

local VIDEO_AFTER_CUTSCENE = 1
local HELP_AFTER_VIDEO = 1

function MediaSamples.Start()
    IntroCutscene.Play()
    coroutine.start(function()
        -- Wait for the cutscene to start and to end, then the video to open and to close.
        while not IntroCutscene.IsPlaying() do coroutine.step(1) end
        while IntroCutscene.IsPlaying() do coroutine.step(1) end
        coroutine.wait(VIDEO_AFTER_CUTSCENE)
        VideoView.Show()
        while not VideoView.IsShown() do coroutine.step(1) end
        while VideoView.IsShown() do coroutine.step(1) end
        coroutine.wait(HELP_AFTER_VIDEO)
        HelpPage.Show()
    end)
    coroutine.start(function()
        while true do
            if Input.GetKeyDown(KeyCode.F2) then
                HelpPage.Show()
            elseif Input.GetKeyDown(KeyCode.F3) then
                VideoView.Show()
            end
            coroutine.step(1)
        end
    end)
end

return MediaSamples

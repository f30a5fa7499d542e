-- The sample's cutscene, video and help views: the intro cutscene plays once as the player enters the world
-- from the login, before the hub; the hub's buttons open the video panel, the help pages and the cutscene again, and F2 opens
-- the help page, F3 the video. Each is reachable on its own: IntroCutscene.Play(), VideoView.Show(),
-- HelpPage.Show().
require "Logic/Scene/IntroCutscene"
require "Logic/UI/VideoView"
require "Logic/UI/HelpPage"
require "Logic/Wait"

MediaSamples = {}

local introPlayed = false

-- The cutscene's bundle, the mesh and the world load before it starts; past this, the flow goes on without it.
local START_WAIT = 10
-- Its closing dip takes its caption away.
local CLOSING = 0.5

function MediaSamples.Start()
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

-- The player has entered the world: the intro cutscene the first time, then done().
function MediaSamples.EnterWorld(done)
    if introPlayed then
        done()
        return
    end
    introPlayed = true
    IntroCutscene.Play()
    coroutine.start(function()
        Wait.Until(IntroCutscene.IsPlaying, START_WAIT)
        while IntroCutscene.IsPlaying() do
            coroutine.step(1)
        end
        coroutine.wait(CLOSING)
        done()
    end)
end

return MediaSamples

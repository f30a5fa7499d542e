-- The help page in the web view: a page that ships with the game ("Help/index.html" in its streaming
-- assets, with two more pages it links to) shown over the game in a frame set from the screen's size.
-- Nothing is fetched from another machine. HelpPage.Show() opens it, HelpPage.Close() closes it.
HelpPage = {}

local PAGE = "/Help/index.html"

local holder, web

-- The package's assets are a real folder: a "jar:file://" address names the same file as "file://".
function HelpPage.Url()
    local root = Application.streamingAssetsPath
    root = string.gsub(root, "^jar:file://", "")
    root = string.gsub(root, "^file://", "")
    return "file://" .. root .. PAGE
end

function HelpPage.Show()
    if IsNull(holder) then
        holder = SceneObject.New("HelpPage")
        web = holder:AddComponent(typeof(OpenTolmarURL))
    end
    local w, h = Screen.width, Screen.height
    web:SetViewFrame(w * 0.18, h * 0.12, w * 0.64, h * 0.76)
    web:OpenUrl(HelpPage.Url())
    Util.Log("[help] " .. HelpPage.Url())
end

function HelpPage.Close()
    if web ~= nil and not IsNull(web) then
        web:CloseUrl()
    end
end

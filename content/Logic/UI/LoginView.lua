-- The login view: a view from the bundle "ui/login" reached through its view root (UIComponent). Its labels
-- come from the text table by the ids on their nodes, the title is a CJK text with a four-corner gradient,
-- the account field stops at a weighted length of 11 (CharNumTransf), the register button is greyed and the
-- server dropdown is filled here. The view takes the loading screen's place; the login button (a ButtonPro) closes
-- it and hands the account and the server to the caller.
require "Logic/UI/ViewBundle"
LoginView = {}

local BUNDLE = "ui/login.orvex3d"
local withBundle = ViewBundle.Loader(BUNDLE, "login view")
local CANVAS = "GameRoot/UI/Canvas"
local SHOW_AFTER = 2
local SERVERS = { "一区 青龙", "二区 白虎", "三区 朱雀" }

-- Node ids of the view's node list.
local TITLE, ACCOUNT, SERVER, LOGIN, REGISTER = 1, 3, 5, 6, 7

local MATERIALS = "ui/material.orvex3d"
local grey

-- The view root asks the scripts for its grey material by name.
ResMgr = ResMgr or {}
function ResMgr.LoadMatAsset(name, _)
    return name == "UIGrayMat" and grey or nil
end

local function login(view, ui, onLogin)
    local dropdown = ui:GetDropDown("Server")
    local account, server = ui:GetInputText(ACCOUNT), SERVERS[dropdown.value + 1]
    Util.Log("login view: account " .. account .. " logs in to " .. server)
    Object.Destroy(view)
    LoginView.view = nil
    if onLogin then
        onLogin(account, server)
    end
end

function LoginView.Show(onLogin)
    coroutine.start(function()
        coroutine.wait(SHOW_AFTER)
        LoadController.Instance:LoadAssetBundleRes(MATERIALS, function(_, materials)
            grey = materials and materials:LoadAsset("UIGrayMat") or nil
        end)
        coroutine.waituntil(function() return grey ~= nil end)
        withBundle(function(bundle)
            TextTable.Instance:SetTextAsset(bundle:LoadAsset("LoginTexts"))
            local canvas = SceneObject.Find(CANVAS).transform
            local view = Object.Instantiate(bundle:LoadAsset("Login"), canvas)
            CommonUtils.DestroyLoadingView()
            -- A settings view opened from the first view meanwhile stays in front.
            local settings = canvas:Find("SettingsView(Clone)")
            if settings ~= nil and settings.sceneObject.activeSelf then
                view.transform:SetSiblingIndex(settings:GetSiblingIndex())
            end
            local ui = view:GetComponent("UIComponent")
            ui:SetTextListTxts()
            UIUtil.SetLetrixGradient(ui:GetLetrix(TITLE), "#FF4033", "#FFE633", "#3399FF", "#99FF66")
            ui:SetOnValueChagne(ui:GetInputField("Account"), function(text)
                Util.Log("login view: account field holds " .. text)
            end)
            local dropdown = ui:GetDropDown("Server")
            dropdown:ClearOptions()
            local options = {}
            for i, name in ipairs(SERVERS) do
                options[i] = Dropdown_OptionData.New(name)
            end
            dropdown:AddOptions(options)
            ui:SetImageGray(REGISTER, true)
            ui:SetButtonOnClick(LOGIN, function()
                login(view, ui, onLogin)
            end)
            LoginView.view = ui
            Util.Log("login view shown")
        end)
    end)
end

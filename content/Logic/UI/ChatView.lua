-- The chat view (bundle "ui/chat"), opened from the hub and by the "Chat" button this module puts on the first view.
-- Left: a pooled list of 1,000 rich chat lines (colours, links, emoji from the built-in emoji atlas, and an
-- inline image row every tenth line from the seventh); tapping a link reaches ChatCtrl.dealHrefClickMsg with its id, name and
-- argument. Middle: a grid of 500 cells, one selectable, that snaps to whole rows when it comes to rest.
-- Right: a channel list that keeps its newest 30 messages of varying height, in two channels. The lines go
-- to the host's log without the sample's tag, so the start-up lines stay as they were.
require "Logic/UI/ViewBundle"
ChatView = {}

local BUNDLE = "ui/chat.orvex3d"
local CANVAS = "GameRoot/UI/Canvas"
local FIRST_VIEW = "FirstView(Clone)"
local ROWS = 1000
local GRID_ITEMS, GRID_COLUMNS, GRID_BLOCK, GRID_WINDOW = 500, 4, 120, 620
local KEEP = 30
local POST_EVERY = 0.4

-- Node ids of the view's node list, and of a chat row's.
local CHAT, GRID, CHANNEL, INFO, BACK, JUMP, WORLD, TEAM, CHANNEL_INFO, GRID_INFO = 1, 2, 3, 4, 5, 6, 7, 8, 9, 10
local ROW_LINE, ROW_IMAGE = 1, 2

local NAMES = { { "Aria", "#FFD24C" }, { "Borin", "#7FD4FF" }, { "凯文", "#A0FF7F" }, { "Mira", "#FF9A9A" },
    { "小雨", "#C9A0FF" }, { "Tobias", "#FFB347" } }
local ITEMS = { "Legendary Sword", "Potion of Haste", "星辰宝石", "Dragon Scale" }
local PLACES = { "Ruins of Ash", "青龙殿", "Frost Gate" }

local bundle
local view
local ui
local posted = { 0, 0 }
local kept = { {}, {} }
local channel = 1

-- The markup counts its characters in UTF-16 units, as the text does: a character of four UTF-8 bytes is two.
local function units(s)
    local n = 0
    for i = 1, #s do
        local b = s:byte(i)
        if b < 0x80 or b >= 0xC0 then
            n = n + 1
        end
        if b >= 0xF0 then
            n = n + 1
        end
    end
    return n
end

-- «[LLL#id#fields]»: LLL counts the characters between the brackets.
local function tag(id, fields)
    local inner = "#" .. id .. "#" .. fields
    return "[" .. string.format("%03d", units(inner) + 3) .. inner .. "]"
end

local function link(n, name, arg)
    return "<color=#6FC3FF>" .. tag("-" .. n, name .. "#" .. arg) .. "</color>"
end

local function emoji(name)
    return tag("01", name .. "#e")
end

local function coloured(text, colour)
    return "<color=" .. colour .. ">" .. text .. "</color>"
end

local function rowText(i)
    local who = NAMES[(i - 1) % #NAMES + 1]
    local name = coloured(who[1], who[2])
    local item = ITEMS[(i - 1) % #ITEMS + 1]
    local place = PLACES[(i - 1) % #PLACES + 1]
    local k = i % 6
    if i == 1 or k == 1 then
        return link(1, item, tostring(1000 + i)) .. " dropped for " .. name .. " " .. emoji("smile")
    elseif k == 2 then
        return name .. ": 组队去 " .. link(2, place, "map_" .. i) .. " 吗？" .. emoji("heart")
    elseif k == 3 then
        return name .. ": <b>GG</b> " .. emoji("star") .. emoji("star") .. " well played " .. emoji("cool")
    elseif k == 4 then
        return name .. " sent a " .. tag("03", "rose_99#r") .. " to " .. link(3, NAMES[i % #NAMES + 1][1], "uid_" .. i)
    elseif k == 5 then
        return name .. ": <size=36>+1</size> " .. tag("04", "nosuch#e") .. " (no such emoji)"
    end
    return name .. ": <color=red unclosed and [012#-1#broken] stay text"
end

local function imageRowText(i)
    local who = NAMES[(i - 1) % #NAMES + 1]
    return coloured(who[1], who[2]) .. " shows <quad name=icon_gem big=40 width=1 /> <a href=item_" .. i .. ">Star Gem</a>"
        .. " and <quad name=icon_sword big=40 width=1 />"
end

local function say(text)
    if ui ~= nil then
        ui:SetText(INFO, text)
    end
    Util.Log("chat view: " .. text)
end

-- The chat text reports a tapped link with a host list (ListOfString, indexed from 0) of its id, name and argument.
ChatCtrl = ChatCtrl or {}
function ChatCtrl.dealHrefClickMsg(fields)
    say("link " .. fields[0] .. " " .. fields[1] .. " " .. fields[2] .. " tapped")
end

-- The inline images of the hyperlink text ask for their sprites by name.
Utils = Utils or {}
function Utils.LoadSpritByName(image, name)
    image.sprite = bundle and bundle:LoadAsset(name) or nil
end

local function fillRow(item, index)
    local imageRow = index % 10 == 7
    item:SetActive(ROW_LINE, not imageRow)
    item:SetActive(ROW_IMAGE, imageRow)
    if imageRow then
        item:GetGameObject(ROW_IMAGE):GetComponent("LinkImageText").text = imageRowText(index)
    else
        item:SetText(ROW_LINE, rowText(index))
    end
end

local function fillCell(item, index)
    item:SetText(1, tostring(index))
    -- The cell's button is its listener (the list gives it to the item only after the first fill).
    UIEventListener.Get(item.sceneObject).onClick = function()
        ui:SetText(GRID_INFO, "selected #" .. index)
    end
end

local function fillEntry(item, position)
    local m = kept[channel][position]
    if m == nil then
        return
    end
    item:SetText(1, m.text)
    item.transform.sizeDelta = Vector2.New(410, m.h)
end

local function showChannel(queue, key)
    channel = key
    queue:InitListView(key, fillEntry, true)
    ui:SetText(CHANNEL_INFO, (key == 1 and "world" or "team") .. ": kept " .. #kept[key] .. " of " .. posted[key])
end

local function post(queue)
    posted[channel] = posted[channel] + 1
    local n = posted[channel]
    local h = 40 + (n % 3) * 24
    local list = kept[channel]
    list[#list + 1] = { text = (channel == 1 and "World #" or "Team #") .. n .. (h > 60 and "  (a taller one)" or ""), h = h }
    if #list > KEEP then
        table.remove(list, 1)
    end
    queue:AddItem(h, true)
    ui:SetText(CHANNEL_INFO, (channel == 1 and "world" or "team") .. ": kept " .. #list .. " of " .. n)
end

-- Once the grid stands still, it glides to the nearest whole row.
local function snap(list)
    local scroll = list.sceneObject:GetComponent("ScrollView")
    local content = scroll.content
    local resting = 0
    while view ~= nil do
        local moving = Input.GetMouseButton(0) or math.abs(scroll.velocity.y) > 20
        resting = moving and 0 or resting + 1
        if resting == 3 then
            local y = content.anchoredPosition.y
            local last = math.floor(math.max(0, content.sizeDelta.y - GRID_WINDOW) / GRID_BLOCK)
            local row = math.max(0, math.min(last, math.floor(y / GRID_BLOCK + 0.5)))
            if math.abs(y - row * GRID_BLOCK) > 0.5 then
                scroll:StopMovement()
                list:LocateRenderItemAtTarget(row * GRID_COLUMNS, 0.2, true, false)
            end
        end
        coroutine.step(1)
    end
end

function ChatView.Show()
    if view ~= nil or bundle == nil then
        return
    end
    view = Object.Instantiate(bundle:LoadAsset("ChatView"), SceneObject.Find(CANVAS).transform)
    ui = view:GetComponent("UIComponent")
    ui:InitListView(CHAT, ROWS, fillRow, function()
        Util.Log("chat view: " .. ROWS .. " rows, first ones shown")
    end, true)

    local grid = ui:GetLoopList(GRID)
    grid:InitBtnList(true, 1, "")
    grid:InitListView(GRID_ITEMS, fillCell, nil, true)
    ui:SetText(GRID_INFO, "selected #1")
    coroutine.start(function() snap(grid) end)

    local queue = ui:GetGameObject(CHANNEL):GetComponent("LoopQueueView")
    showChannel(queue, 1)
    coroutine.start(function()
        while view ~= nil do
            post(queue)
            coroutine.wait(POST_EVERY)
        end
    end)

    UIEventListener.Get(ui:GetGameObject(WORLD)).onClick = function() showChannel(queue, 1) end
    UIEventListener.Get(ui:GetGameObject(TEAM)).onClick = function() showChannel(queue, 2) end
    UIEventListener.Get(ui:GetGameObject(JUMP)).onClick = function()
        ui:LocateRenderItemAtTarget(CHAT, 499, 0.6, true, true)
        say("gliding to row 500")
    end
    UIEventListener.Get(ui:GetGameObject(BACK)).onClick = function()
        Object.Destroy(view)
        view = nil
        ui = nil
    end
    Util.Log("chat view shown")
end

local withBundle = ViewBundle.Loader(BUNDLE, "chat view", function(loaded) bundle = loaded end)

-- Shows the view, its bundle loaded first when need be.
function ChatView.Open()
    withBundle(ChatView.Show)
end

-- Waits for the first view, then gives it the button that opens the chat view.
function ChatView.Start()
    coroutine.start(function()
        local canvas
        coroutine.waituntil(function()
            canvas = SceneObject.Find(CANVAS)
            return canvas ~= nil and canvas.transform:Find(FIRST_VIEW) ~= nil
        end)
        withBundle(function()
            local button = Object.Instantiate(bundle:LoadAsset("ChatButton"), canvas.transform:Find(FIRST_VIEW))
            UIEventListener.Get(button).onClick = ChatView.Show
            Util.Log("chat view: its button is on the first view")
        end)
    end)
end

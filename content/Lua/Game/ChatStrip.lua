-- The main city's chat strip: the latest two lines of either room, updated as they come; a tap opens the chat
-- window on the alliance room. Its own template (ui/chatstrip) goes under the window that attaches it.
local AssetFileLoader = CS.Halyard.AssetFileLoader
local NormalUIManager = CS.NormalUIManager
local Helper = CS.Halyard.Helper
local Button = CS.Halyard.Host.UI.Button
local Text = CS.Halyard.Host.UI.Text
local Log = CS.Vantor.Log
local Texts = import("Boot.Texts")
local Session = import("Game.Session")

local ChatStrip = {}

-- The latest lines of both rooms together, oldest first.
local function latest(count)
    local all = {}
    for _, room in ipairs({ "world", "alliance" }) do
        for _, line in ipairs(Session.History(room)) do all[#all + 1] = line end
    end
    table.sort(all, function(a, b) return a.time < b.time end)
    local last = {}
    for i = math.max(1, #all - count + 1), #all do last[#last + 1] = all[i] end
    return last
end

local function show(texts)
    local lines = latest(#texts)
    for i, text in ipairs(texts) do
        local line = lines[i]
        text.Content = line and Helper.TextEllipsis(text, "[" .. Texts.Get(line.room .. "Room") .. "] " .. line.name .. ": " .. line.text) or ""
    end
    if #lines == 0 then texts[1].Content = Texts.Get("chatStrip") end
end

-- Puts the strip on a window (its controller's canvas); once per window.
function ChatStrip.Attach(window)
    if window.chatStrip then return end
    local strip
    local loader = AssetFileLoader.Load("ui/chatstrip", function(ok, template)
        if ok then strip = template:Instantiate() end
    end, CS.Halyard.LoaderMode.Sync, "prefab")
    if strip == nil then
        Log.Error("Game: the chat strip's template ui/chatstrip cannot be loaded")
        if loader then loader:Release() end
        return
    end
    strip.Transform:SetParent(window.Controller.Canvas.Transform, false)
    local t = strip.Transform
    local texts = { t:Find("txtLine1").SceneObject:GetComponent(Text), t:Find("txtLine2").SceneObject:GetComponent(Text) }
    strip:GetComponent(Button).OnClick:AddListener(function()
        NormalUIManager.Instance:OpenWindow("ChatView", "alliance", nil)
    end)
    Session.On("chat", function() show(texts) end)
    show(texts)
    window.chatStrip = strip
end

return ChatStrip

-- The chat window: the world and alliance rooms as two tabs, the room's lines a page at a time, the latest first
-- (each sender's name cut to its box by the helper library, the player's own in another colour; ▲ and ▼ page back
-- through the history and forward again), an input field and a send button. Lines come from the session as they
-- arrive: on the latest page they show at once, further back the page stays where it is. The open argument names
-- the room to show first ("world" or "alliance").
local NormalUIManager = CS.NormalUIManager
local Helper = CS.Halyard.Helper
local Color = CS.Halyard.Host.Color
local Text = CS.Halyard.Host.UI.Text
local SettingsManager = CS.Halyard.SettingsManager
local Log = CS.Vantor.Log
local json = require("rapidjson")
local Texts = import("Boot.Texts")
local Session = import("Game.Session")

local ROWS = 10
local OWN = Color(0.75, 0.35, 0.1, 1)
local OTHERS = Color(0.16, 0.37, 0.66, 1)
local TAB_ON = Color(0.23, 0.48, 0.84, 1)
local TAB_OFF = Color(0.6, 0.6, 0.6, 1)

local ChatView = {}
ChatView.__index = ChatView

function ChatView.new(controller)
    return setmetatable({ room = "alliance", back = 0 }, ChatView)
end

function ChatView:OnInit(controller)
    self.rows = {}
    for i = 1, ROWS do
        local row = self.lines.Transform:Find("Row" .. i)
        self.rows[i] = {
            name = row:Find("txtName").SceneObject:GetComponent(Text),
            text = row:Find("txtText").SceneObject:GetComponent(Text),
        }
    end
    self.input.CharacterLimit = json.decode(SettingsManager.Instance:LoadSetting("GameConfig")).ChatMaxLength
    self.btnWorld.OnClick:AddListener(function() self:ShowRoom("world") end)
    self.btnAlliance.OnClick:AddListener(function() self:ShowRoom("alliance") end)
    self.btnOlder.OnClick:AddListener(function() self:Page(ROWS) end)
    self.btnNewer.OnClick:AddListener(function() self:Page(-ROWS) end)
    self.btnSend.OnClick:AddListener(function() self:Send() end)
    self.input.OnEndEdit:AddListener(function() self:Send() end)
    self.btnClose.OnClick:AddListener(function() NormalUIManager.Instance:CloseWindow("ChatView") end)
end

function ChatView:ShowTexts()
    self.txtTitle.Content = Texts.Get("chat")
    self.txtWorld.Content = Texts.Get("worldRoom")
    self.txtAlliance.Content = Texts.Get("allianceRoom")
    self.txtSend.Content = Texts.Get("send")
    self.txtClose.Content = "×"
    self.txtOlder.Content = "▲"
    self.txtNewer.Content = "▼"
    self.txtPlaceholder.Content = Texts.Get("chatHint")
end

function ChatView:OnOpen(data)
    self:ShowTexts()
    self.txtStatus.Content = ""
    self.unsubscribe = Session.On("chat", function(line)
        if line.room ~= self.room then return end
        if self.back > 0 then self.back = self.back + 1 end
        self:ShowLines()
    end)
    self:ShowRoom((data == "world" or data == "alliance") and data or self.room)
    self.input:ActivateInputField()
end

function ChatView:ShowRoom(room)
    self.room, self.back = room, 0
    self.btnWorld.TargetGraphic.Color = room == "world" and TAB_ON or TAB_OFF
    self.btnAlliance.TargetGraphic.Color = room == "alliance" and TAB_ON or TAB_OFF
    self:ShowLines()
end

-- Lines back through the history by a page (a negative count forward), within what there is.
function ChatView:Page(count)
    local lines = #Session.History(self.room)
    self.back = math.max(0, math.min(self.back + count, lines - ROWS))
    self:ShowLines()
end

-- A page of the room's lines, `back` lines before the latest, oldest at the top.
function ChatView:ShowLines()
    local lines = Session.History(self.room)
    self.back = math.max(0, math.min(self.back, #lines - ROWS))
    local first = math.max(1, #lines - self.back - ROWS + 1)
    local me = Session.player and Session.player.id
    for i, row in ipairs(self.rows) do
        local line = lines[first + i - 1]
        row.name.Content = line and Helper.TextEllipsis(row.name, line.name) or ""
        row.name.Color = line and line.playerId == me and OWN or OTHERS
        row.text.Content = line and Helper.TextEllipsis(row.text, line.text) or ""
    end
    self.txtEmpty.Content = #lines == 0 and Texts.Get("chatEmpty") or ""
    self.btnOlder.Interactable = first > 1
    self.btnNewer.Interactable = self.back > 0
end

function ChatView:Send()
    local text = self.input.Text
    if text:match("^%s*$") then return end
    if Session.SendChat(self.room, text) then
        Log.Info("Game: chat line sent to {0}", self.room)
        self.input.Text = ""
        self.txtStatus.Content = ""
    else
        self.txtStatus.Content = Texts.Get("chatOffline")
    end
end

function ChatView:BeforeClose(next)
    if self.unsubscribe then self.unsubscribe() end
    self.unsubscribe = nil
    self.input:DeactivateInputField()
    next()
end

return ChatView

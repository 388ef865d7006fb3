-- The view after the update check: one button that enters the game (pressed at once when unattended).
local NormalUIManager = CS.NormalUIManager
local GameLaunch = CS.Halyard.GameLaunch
local VAsync = CS.Vantor.VAsync
local Log = CS.Vantor.Log
local Texts = import("Boot.Texts")

local JoinView = {}
JoinView.__index = JoinView

function JoinView.new(controller)
    return setmetatable({}, JoinView)
end

function JoinView:Enter()
    if self.entered then return end
    self.entered = true
    Log.Info("Game: entering the game")
    NormalUIManager.Instance:CloseWindow("JoinView")
    NormalUIManager.Instance:OpenWindow("MainCity", nil, nil)
    import("Game.Session").Login(import("Game.Session").PlayerName())
end

function JoinView:OnInit(controller)
    self.txtEnter.Content = Texts.Get("enter")
    self.txtNotice.Content = Texts.Get("notice")
    self.btnEnter.OnClick:AddListener(function() self:Enter() end)
end

function JoinView:OnOpen(data)
    self.entered = false
    Log.Info("Game: join view shown")
    if GameLaunch.AutoConfirm then
        VAsync.Start():WaitForFrames(1):Then(function() self:Enter() end)
    end
end

function JoinView:BeforeClose(next)
    next()
end

return JoinView

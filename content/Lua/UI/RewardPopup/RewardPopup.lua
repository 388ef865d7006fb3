-- A pop-up that grows from the point it was opened at and shrinks away before its close completes.
local NormalUIManager = CS.NormalUIManager
local Helper = CS.Halyard.Helper
local ShrinkSeconds = 0.2
-- The panel grows in this long; sparks that started earlier would fly from where it was still small.
local PopInSeconds = 0.2

local RewardPopup = {}
RewardPopup.__index = RewardPopup

function RewardPopup.new(controller)
    return setmetatable({}, RewardPopup)
end

local function close()
    NormalUIManager.Instance:CloseWindow("RewardPopup")
end

function RewardPopup:OnInit(controller)
    self.btnOk.OnClick:AddListener(close)
    -- The generated close area covers the window outside the panel.
    local area = controller:FindChild("Halyard.Host.UI.Button", "NormalUISetting_closeBtn")
    if area then area.OnClick:AddListener(close) end
end

function RewardPopup:OnOpen(count)
    self.txtContent.Content = "金币 Coins ×" .. tostring(count or 0)
    -- The star's controller (anims/rewardstar) pops it in, then sways it until the reward is taken.
    self.star:Play("appear")
    -- Once the panel has grown the burst plays over the window: one order above its canvas.
    self.burstTimer = Helper.CountDownTween(PopInSeconds, function()
        Helper.PlayPartical(self.burst, 0, 0, 0, 1, true, self.Controller.Canvas.SortingOrder + 1)
    end)
end

-- The close waits for the panel to shrink; the window stays shown (closing) until next runs.
function RewardPopup:BeforeClose(next)
    self.star:SetTrigger("claimed")
    self.Panel:TweenScale(0.0, ShrinkSeconds)
    CS.Vantor.VAsync.Start(function() end):WaitForSeconds(ShrinkSeconds):Then(next)
end

function RewardPopup:OnClose()
    if self.burstTimer then self.burstTimer:Kill(false) end
    self.closed = (self.closed or 0) + 1
    if self.Controller.OnCloseEvent then self.Controller.OnCloseEvent() end
end

return RewardPopup

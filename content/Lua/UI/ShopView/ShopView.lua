-- A stacked window that slides in from the bottom (its settings say moveOut) and out again when closed.
local NormalUIManager = CS.NormalUIManager

local ShopView = {}
ShopView.__index = ShopView

function ShopView.new(controller)
    return setmetatable({ opened = 0 }, ShopView)
end

function ShopView:OnInit(controller)
    self.btnClose.OnClick:AddListener(function()
        NormalUIManager.Instance:CloseWindow("ShopView")
    end)
    self.btnReward.OnClick:AddListener(function()
        local at = self.btnReward.Transform.Position
        NormalUIManager.Instance:JumpOut(CS.System.Numerics.Vector2(at.X, at.Y), 0, "RewardPopup", 100)
    end)
end

function ShopView:OnOpen(data)
    self.opened = self.opened + 1
    self.txtTitle.Content = "商店 · Shop #" .. self.opened
end

function ShopView:BeforeClose(next)
    next()
end

function ShopView:OnClose()
    self.closed = (self.closed or 0) + 1
end

return ShopView

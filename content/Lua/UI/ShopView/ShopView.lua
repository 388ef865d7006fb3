-- A stacked window that slides in from the bottom (its settings say moveOut) and out again when closed.
local NormalUIManager = CS.NormalUIManager
local openReward = import("UI.RewardPopup.Open")

local ShopView = {}
ShopView.__index = ShopView

function ShopView.new(controller)
    return setmetatable({ opened = 0 }, ShopView)
end

function ShopView:OnInit(controller)
    self.btnClose.OnClick:AddListener(function()
        NormalUIManager.Instance:CloseWindow("ShopView")
    end)
    self.btnReward.OnClick:AddListener(function() openReward(self.btnReward, self.Controller, 100) end)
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

-- The sample's main window: opens the shop (it slides in) and pops the reward up from its button.
local NormalUIManager = CS.NormalUIManager
local openReward = import("UI.RewardPopup.Open")

local MainMenu = {}
MainMenu.__index = MainMenu

function MainMenu.new(controller)
    return setmetatable({ opened = 0 }, MainMenu)
end

function MainMenu:OnInit(controller)
    self.btnShop.OnClick:AddListener(function()
        NormalUIManager.Instance:OpenWindow("ShopView", nil, nil)
    end)
    self.btnReward.OnClick:AddListener(function() openReward(self.btnReward, self.Controller, 10) end)
end

function MainMenu:OnOpen(data)
    self.opened = self.opened + 1
end

function MainMenu:BeforeClose(next)
    next()
end

return MainMenu

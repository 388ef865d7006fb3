-- The sample's main window: opens the shop (it slides in) and pops the reward up from its button.
local NormalUIManager = CS.NormalUIManager

local MainMenu = {}
MainMenu.__index = MainMenu

function MainMenu.new(controller)
    return setmetatable({ opened = 0 }, MainMenu)
end

function MainMenu:OnInit(controller)
    self.btnShop.OnClick:AddListener(function()
        NormalUIManager.Instance:OpenWindow("ShopView", nil, nil)
    end)
    self.btnReward.OnClick:AddListener(function()
        -- From the button's height but the window's middle: a panel centred on a button near the edge would run
        -- off the screen.
        local at = self.btnReward.Transform.Position
        local middle = self.Controller.transform.Position
        NormalUIManager.Instance:JumpOut(CS.System.Numerics.Vector2(middle.X, at.Y), 0, "RewardPopup", 10)
    end)
end

function MainMenu:OnOpen(data)
    self.opened = self.opened + 1
end

function MainMenu:BeforeClose(next)
    next()
end

return MainMenu

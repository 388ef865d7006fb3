-- The main city's menu: a pop-up that opens each sample window.
local NormalUIManager = CS.NormalUIManager
local Texts = import("Boot.Texts")
local openReward = import("UI.RewardPopup.Open")
local showTemplate = import("Boot.TemplateWindow")
local popUp = import("Boot.PopUp")

local GameMenu = {}
GameMenu.__index = GameMenu

function GameMenu.new(controller)
    return setmetatable({}, GameMenu)
end

local function close()
    NormalUIManager.Instance:CloseWindow("GameMenu")
end

local function opening(name)
    CS.Vantor.Log.Info("Game: the menu opens {0}", name)
end

function GameMenu:OnInit(controller)
    local entries = {
        { "Shop", "shop", function() opening("ShopView"); close(); NormalUIManager.Instance:OpenWindow("ShopView", nil, nil) end },
        { "Reward", "reward", function() opening("RewardPopup"); openReward(self.btnReward, self.Controller, 20) end },
        { "Controls", "controls", function() close(); showTemplate("Controls") end },
        { "Widgets", "widgets", function() close(); showTemplate("Widgets") end },
        { "Settings", "settings", function()
            opening("SettingsView")
            close()
            popUp("SettingsView", self.btnSettings, self.Controller, 20)
        end },
        { "Close", "close", close },
    }
    for _, entry in ipairs(entries) do
        local name, text, action = entry[1], entry[2], entry[3]
        self["txt" .. name].Content = Texts.Get(text)
        self["btn" .. name].OnClick:AddListener(action)
    end
    self.txtTitle.Content = Texts.Get("menu")
end

function GameMenu:OnOpen(data)
    CS.Vantor.Log.Info("Game: menu shown")
end

function GameMenu:BeforeClose(next)
    next()
end

return GameMenu

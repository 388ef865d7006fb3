-- The main city screen: the first screen of the game. Opening it connects to the game server.
local Log = CS.Vantor.Log
local NormalUIManager = CS.NormalUIManager
local Texts = import("Boot.Texts")
local Server = import("Boot.Server")
local Settings = import("Boot.Settings")
local Tutorial = import("Guide.Tutorial")
local popUp = import("Boot.PopUp")

-- Each building of the screen and its row of the buildings table.
local BUILDINGS = { Castle = 2001, Barracks = 2002, Farm = 2003, Market = 2004, Tower = 2005 }

local MainCity = {}
MainCity.__index = MainCity

function MainCity.new(controller)
    return setmetatable({}, MainCity)
end

function MainCity:ShowTexts()
    self.txtTitle.Content = Texts.Get("mainCity")
    self.txtWorldMap.Content = Texts.Get("worldMap")
    self.txtMenu.Content = Texts.Get("menu")
end

local function findRow(table, id)
    if table == nil then return nil end
    for i = 1, table:GetRowCount() do
        local row = table:GetRow(i)
        if row:Get("Id") == tostring(id) then return row end
    end
end

function MainCity:ShowBuilding(name)
    local row = findRow(Settings.buildings, BUILDINGS[name])
    local text = row and Texts.Get("building", row:Get("Name"), row:Get("Level")) or Texts.Get("noBuilding", name)
    Log.Info("Game: building tapped: {0}", text)
    self.txtBuilding.Content = text
    self.BuildingInfo:SetActive(true)
end

function MainCity:OnInit(controller)
    self:ShowTexts()
    self.btnWorldMap.OnClick:AddListener(function()
        NormalUIManager.Instance:OpenWindow("WorldMap", nil, nil)
    end)
    self.btnMenu.OnClick:AddListener(function()
        popUp("GameMenu", self.btnMenu, self.Controller, 10)
    end)
    for name in pairs(BUILDINGS) do
        self["btn" .. name].OnClick:AddListener(function() self:ShowBuilding(name) end)
    end
    I18N.Changed = function() self:ShowTexts() end
    Server.status = function(text) self.txtStatus.Content = text end
    self.btnCastle.OnClick:AddListener(function() self.txtStatus.Content = Texts.Get("castle") end)
    import("Game.ChatStrip").Attach(self)
end

function MainCity:OnOpen(data)
    Settings.Load()
    Log.Info("Game: main screen shown")
    Server.Connect()
    Tutorial.WindowShown("MainCity", self)
    Tutorial.StartIfNeeded()
end

function MainCity:BeforeClose(next)
    next()
end

return MainCity

-- The main city screen: the first screen of the game. Opening it connects to the game server.
local Log = CS.Vantor.Log
local NormalUIManager = CS.NormalUIManager
local Texts = import("Boot.Texts")
local Server = import("Boot.Server")
local Settings = import("Boot.Settings")
local Tutorial = import("Guide.Tutorial")

local MainCity = {}
MainCity.__index = MainCity

function MainCity.new(controller)
    return setmetatable({}, MainCity)
end

function MainCity:OnInit(controller)
    self.txtTitle.Content = Texts.Get("mainCity")
    self.txtWorldMap.Content = Texts.Get("worldMap")
    self.btnWorldMap.OnClick:AddListener(function()
        NormalUIManager.Instance:OpenWindow("WorldMap", nil, nil)
    end)
    Server.status = function(text) self.txtStatus.Content = text end
    self.btnCastle.OnClick:AddListener(function() self.txtStatus.Content = Texts.Get("castle") end)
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

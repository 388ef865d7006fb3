-- The main city screen: the first screen of the game. Its buildings carry their names and levels from the
-- buildings table and show a box when tapped, the bar at the top shows the player's resources and the server's
-- clock as the session hears them, the strip above the buttons is the chat's. Opening it connects to the game
-- server.
local Log = CS.Vantor.Log
local VAsync = CS.Vantor.VAsync
local NormalUIManager = CS.NormalUIManager
local ABManager = CS.Halyard.ABManager
local Rect = CS.Halyard.Host.Rect
local Canvas = CS.Halyard.Host.UI.Canvas
local Vector2 = CS.System.Numerics.Vector2
local Texts = import("Boot.Texts")
local Server = import("Boot.Server")
local Settings = import("Boot.Settings")
local Session = import("Game.Session")
local Tutorial = import("Guide.Tutorial")
local popUp = import("Boot.PopUp")

-- Each building of the screen and its row of the buildings table.
local BUILDINGS = { Castle = 2001, Barracks = 2002, Farm = 2003, Market = 2004, Tower = 2005 }
local RESOURCES = { "food", "wood", "stone", "gold" }
-- Texels of the ground and road textures per reference unit of the screen: they repeat, never stretch.
local GROUND_TILE, ROAD_TILE = 160, 96
local INFO_SECONDS = 4

local MainCity = {}
MainCity.__index = MainCity

function MainCity.new(controller)
    return setmetatable({ unsubscribe = {} }, MainCity)
end

local function findRow(table, id)
    if table == nil then return nil end
    for i = 1, table:GetRowCount() do
        local row = table:GetRow(i)
        if row:Get("Id") == tostring(id) then return row end
    end
end

-- 12345 as "12,345", a million and more as "1.2M": the bar's pills have room for six characters.
local function amount(value)
    if type(value) ~= "number" then return "—" end
    if value >= 1000000 then return string.format("%.1fM", value / 1000000) end
    local text = tostring(math.floor(value))
    return (text:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", ""))
end

-- A build time as hours and minutes, or minutes alone under an hour.
local function duration(seconds)
    local minutes = math.floor(seconds / 60 + 0.5)
    if minutes < 60 then return Texts.Get("minutes", minutes) end
    return Texts.Get("hoursMinutes", minutes // 60, minutes % 60)
end

-- A building's name (in English from its own column, where it has one) and level from its row; a row without
-- a level is at the table's first level.
local function buildingText(row)
    local level, english = row:Get("Level"), row:Get("NameEn")
    local name = (I18N.Language == "en" and english ~= "") and english or row:Get("Name")
    return Texts.Get("building", name, level ~= "" and level or "1")
end

local function clock(seconds)
    if seconds == nil or Session.player == nil then return "--:--:--" end
    return os.date("!%H:%M:%S", math.floor(seconds))
end

function MainCity:ShowTexts()
    self.txtTitle.Content = Texts.Get("mainCity")
    self.txtWorldMap.Content = Texts.Get("worldMap")
    self.txtMenu.Content = Texts.Get("menu")
    self.txtChat.Content = Texts.Get("chat")
    for name, id in pairs(BUILDINGS) do
        local row = findRow(Settings.buildings, id)
        self["txt" .. name].Content = row and buildingText(row) or name
    end
    self:ShowPlayer(Session.player)
end

function MainCity:ShowPlayer(player)
    self.txtPlayer.Content = player and player.name or Texts.Get("noPlayer")
    self:ShowResources(player and player.resources or {})
    self:ShowTime()
end

function MainCity:ShowResources(resources)
    for _, name in ipairs(RESOURCES) do
        self["txt" .. name:sub(1, 1):upper() .. name:sub(2)].Content = amount(resources[name])
    end
end

function MainCity:ShowTime()
    self.txtTime.Content = clock(Session.Now())
end

-- The ground and roads repeat their textures over whatever size the screen gives them (again each second, for a
-- window whose size changed; an unchanged size changes nothing).
function MainCity:TileGround()
    local function tile(image, texels)
        local size = image.RectTransform.Rect.Size
        image.UvRect = Rect(0, 0, size.X / texels, size.Y / texels)
    end
    tile(self.imgGround, GROUND_TILE)
    tile(self.imgRoadDown, ROAD_TILE)
    tile(self.imgRoadAcross, ROAD_TILE)
end

function MainCity:ShowBuilding(name)
    local row = findRow(Settings.buildings, BUILDINGS[name])
    local text = row and buildingText(row) or Texts.Get("noBuilding", name)
    Log.Info("Game: building tapped: {0}", text)
    self.txtBuilding.Content = text
    self.txtBuildingMore.Content = row and Texts.Get("buildingMore", row:Get("MaxLevel"), duration(tonumber(row:Get("BuildTime")) or 0)) or ""
    local atlas = ABManager.SpriteAtlases["atlas_icons"]
    if atlas ~= nil then self.imgBuilding.Sprite = atlas:GetSprite("icon_" .. name:lower()) end
    self.Units:SetActive(name == "Barracks")
    self.BuildingInfo:SetActive(true)
    -- The box goes away by itself, unless another building was tapped since.
    self.shown = name
    local shown = {}
    self.shownToken = shown
    VAsync.Start():WaitForSeconds(INFO_SECONDS):Then(function()
        if self.shownToken == shown then self.BuildingInfo:SetActive(false) end
    end)
end

function MainCity:OpenWorldMap()
    NormalUIManager.Instance:OpenWindow("WorldMap", nil, nil)
end

function MainCity:OnInit(controller)
    self.btnWorldMap.OnClick:AddListener(function() self:OpenWorldMap() end)
    self.btnMenu.OnClick:AddListener(function()
        popUp("GameMenu", self.btnMenu, self.Controller, 10)
    end)
    self.btnChat.OnClick:AddListener(function()
        NormalUIManager.Instance:OpenWindow("ChatView", nil, nil)
    end)
    self.btnBuildingInfo.OnClick:AddListener(function() self.BuildingInfo:SetActive(false) end)
    for name in pairs(BUILDINGS) do
        self["btn" .. name].OnClick:AddListener(function() self:ShowBuilding(name) end)
    end
    I18N.Changed = function() self:ShowTexts() end
    Server.status = function(text) self.txtStatus.Content = text end
    local on = self.unsubscribe
    on[#on + 1] = Session.On("login", function(player) self:ShowPlayer(player) end)
    on[#on + 1] = Session.On("resources", function(resources) self:ShowResources(resources) end)
    on[#on + 1] = Session.On("time", function() self:ShowTime() end)
    on[#on + 1] = Session.On("state", function(text) self.txtStatus.Content = text end)
    -- The clock goes on between the server's readings, and the ground follows the window's size.
    self.ticking = true
    local function tick()
        VAsync.Start():WaitForSeconds(1):Then(function()
            if not self.ticking then return end
            self:ShowTime()
            self:TileGround()
            tick()
        end)
    end
    tick()
    self:PlaceChatStrip()
end

-- The chat's strip fills its place above the bottom buttons.
function MainCity:PlaceChatStrip()
    import("Game.ChatStrip").Attach(self)
    local strip = self.chatStrip
    if strip == nil then return end
    strip.Transform:SetParent(self.ChatStrip, false)
    local rect = strip.RectTransform
    rect.AnchorMin, rect.AnchorMax = Vector2(0, 0), Vector2(1, 1)
    rect.AnchoredPosition, rect.SizeDelta = Vector2(0, 0), Vector2(0, 0)
end

function MainCity:OnOpen(data)
    Settings.Load()
    self:ShowTexts()
    -- The canvas takes the screen's scale when canvases are laid out: lay them out now, for the ground's size.
    Canvas.ForceUpdateCanvases()
    self:TileGround()
    Log.Info("Game: main screen shown")
    Server.Connect()
    Tutorial.WindowShown("MainCity", self)
    Tutorial.StartIfNeeded()
end

function MainCity:BeforeClose(next)
    next()
end

function MainCity:OnDestroy()
    self.ticking = false
    for _, off in ipairs(self.unsubscribe) do off() end
end

return MainCity

-- The world map: a grid of terrain tiles and cities in the limited scroll view, recycled by the grid view. Drag
-- to pan (it coasts on), pinch or turn the wheel to zoom between 0.5x and 2x about the fingers or the pointer,
-- tap a tile to select it, "go to my city" to glide back home, "march" to send an army to the selected tile.
-- Round home lie farm plots and a road, the province is under fog that marches and stationed troops clear, rebel
-- bands march nearby, and the troops panel's unit can be dragged onto a tile. The open argument, when a number,
-- is the side of a smaller square world (the bench opens 100 x 100); a table may give `side`, `fog` (false for
-- none) and `rebels` (how many rebel bands, 3 at most and by default).
local NormalUIManager = CS.NormalUIManager
local Log = CS.Vantor.Log
local Canvas = CS.Halyard.Host.UI.Canvas
local ABManager = CS.Halyard.ABManager
local RectTransformUtility = CS.Halyard.Host.UI.RectTransformUtility
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Color = CS.Halyard.Host.Color
local Image = CS.Halyard.Host.UI.Image
local Text = CS.Halyard.Host.UI.Text
local Texts = import("Boot.Texts")
local Terrain = import("UI.WorldMap.Terrain")
local Cities = import("UI.WorldMap.Cities")
local Tutorial = import("Guide.Tutorial")
local Fog = import("UI.WorldMap.Fog")
local Land = import("UI.WorldMap.Land")
local Marches = import("UI.WorldMap.Marches")
local Deploy = import("UI.WorldMap.Deploy")
local Session = import("Game.Session")
local Transition = import("UI.Transition")

local MIN_ZOOM, MAX_ZOOM = 0.5, 2
-- Tiles kept beyond the viewport, in content units, on top of what a zoom below 1 shows more.
local RECYCLE_MARGIN = 128
-- How far from home "go to my city" jumps before it glides the rest, in cells.
local GLIDE_CELLS = 3

local WorldMap = {}
WorldMap.__index = WorldMap

function WorldMap.new(controller)
    return setmetatable({ parts = {} }, WorldMap)
end

function WorldMap:OnInit(controller)
    self.txtTitle.Content = Texts.Get("worldMap")
    self.txtHome.Content = Texts.Get("goHome")
    self.txtBack.Content = Texts.Get("back")
    self.txtMarch.Content = Texts.Get("march")
    self.btnHome.OnClick:AddListener(function() self:GoHome() end)
    self.btnMarch.OnClick:AddListener(function() self:March() end)
    self.btnBack.OnClick:AddListener(function() NormalUIManager.Instance:CloseWindow("WorldMap") end)
    self:ListenToGestures()
end

function WorldMap:OnOpen(data)
    Transition.FadeIn(self)
    Tutorial.WindowShown("WorldMap", self)
    -- The march lines are drawn by the UI camera, not the window's canvas: they go and come with the window.
    self.marches.SceneObject:SetActive(true)
    if self.grid.IsInited then
        self:SortLayers()
        return
    end
    local world, cities = Cities.Load()
    local options = type(data) == "table" and data or { side = data }
    local side = type(options.side) == "number" and options.side or nil
    self.columns, self.rows = side or world.Columns, side or world.Rows
    self.cell, self.seed = world.CellSize, world.TerrainSeed
    self.cities, self.mine = {}, nil
    for _, city in ipairs(cities) do
        if city.row < self.rows and city.column < self.columns then
            self.cities[city.row * self.columns + city.column] = city
            if city.owner == "mine" then self.mine = city end
        end
    end
    self:AddPlayerCities()
    self.atlas = ABManager.SpriteAtlases["atlas_worldmap"]
    self.sprites = {}
    local size = Vector2(self.columns * self.cell, self.rows * self.cell)
    self.content.SizeDelta = size
    self.scroll.ShowAreaSize = math.max(size.X, size.Y)
    self.grid.mFixedRowOrColumnCount = self.columns
    self.grid.mItemSize = Vector2(self.cell, self.cell)
    self.grid:InitGridView(self.columns * self.rows, function(view, index, row, column) return self:TileFor(view, index, row, column) end)
    self.txtInfo.Content = Texts.Get("tapTile")
    -- The window's canvas is scaled to the screen when canvases are laid out: lay them out now, to place home.
    Canvas.ForceUpdateCanvases()
    self:SetZoom(1)
    local cell = Session.player and Session.player.cell
    local home = cell and { row = cell.y, column = cell.x } or self.mine or { row = self.rows // 2, column = self.columns // 2 }
    self.home = { row = home.row, column = home.column }
    self:Centre(home.row, home.column, 0)
    self:SetUpHome(options)
    Log.Info("Game: world map shown, {0} x {1} cells", self.columns, self.rows)
end

-- Logged in, every player's city is where the server put it, the player's own as "mine"; a player who joins
-- later gets a city tile at once.
function WorldMap:AddPlayerCities()
    for _, p in ipairs(Session.Players()) do self:AddPlayerCity(p) end
    if self.playersHeard then return end
    self.playersHeard = true
    Session.On("player", function(p)
        if self:AddPlayerCity(p) then self.grid:RefreshItemByRowColumn(p.cell.y, p.cell.x) end
    end)
end

function WorldMap:AddPlayerCity(p)
    if p.cell.y >= self.rows or p.cell.x >= self.columns then return false end
    local me = Session.player
    local city = { id = -p.id, name = p.name, row = p.cell.y, column = p.cell.x, level = 1,
        owner = (me and p.id == me.id) and "mine" or "ally" }
    self.cities[city.row * self.columns + city.column] = city
    if city.owner == "mine" then self.mine = city end
    return true
end

-- Over the window's canvas (the map) come the march lines at its order, then the markers' canvas, then the bars'.
function WorldMap:SortLayers()
    local order = self:Order()
    self.markers.SortingOrder = order + 1
    self.hud.SortingOrder = order + 2
end

function WorldMap:SetUpHome(options)
    self:SortLayers()
    self.bars = { self.hud.Transform:Find("Top"), self.hud.Transform:Find("Bottom"), self.side }
    local home = self.home
    Land.Place(self.land, self:CellCentre(home.row, home.column), function() self.txtInfo.Content = Texts.Get("farmland", 2, 1) end)
    if options.fog == false then
        self.fogImage.SceneObject:SetActive(false)
    else
        self.fog = Fog.new(self.fogImage, self.cloud, self.grid, self.cell, home)
        self.fog:RevealHome(home)
    end
    self.armies = Marches.new(self, self.marches, self.marchTemplate, self.rebelTemplate)
    self.armies:StartRebels(options.rebels or 3)
    self.deploy = Deploy.new(self)
    self.grid:StartRoutine(function()
        while true do
            self.armies:Tick()
            coroutine.yield()
        end
    end)
end

function WorldMap:BeforeClose(next)
    self.marches.SceneObject:SetActive(false)
    Transition.FadeOut(self, next)
end

-- The sorting order of the window's canvas.
function WorldMap:Order()
    return self.Controller.Canvas.SortingOrder
end

-- The middle of a cell in content units.
function WorldMap:CellCentre(row, column)
    local corner = self.grid:GetItemPos(row, column)
    return Vector2(corner.X + self.cell / 2, corner.Y - self.cell / 2)
end

function WorldMap:Log(format, ...)
    Log.Info(format, ...)
end

function WorldMap:Sprite(name)
    local sprite = self.sprites[name]
    if sprite == nil then
        sprite = self.atlas:GetSprite(name)
        self.sprites[name] = sprite
    end
    return sprite
end

-- The cell callback: a city tile for a city's cell, a terrain tile for every other one.
function WorldMap:TileFor(view, index, row, column)
    local city = self.cities[index]
    if city then return self:CityTile(view, city) end
    local item = view:NewListViewItem("Terrain")
    local image = self.parts[item]
    if image == nil then
        image = item.SceneObject:GetComponent(Image)
        self.parts[item] = image
    end
    local kind = Terrain.Kind(row, column, self.rows, self.columns, self.seed)
    image.Sprite = self:Sprite(Terrain.Sprite(kind, row, column, self.seed))
    return item
end

function WorldMap:CityTile(view, city)
    local item = view:NewListViewItem("City")
    local parts = self.parts[item]
    if parts == nil then
        local find = function(name) return item.Transform:Find(name).SceneObject end
        parts = { flag = find("Flag"):GetComponent(Image), label = find("Label"):GetComponent(Text) }
        self.parts[item] = parts
    end
    local c = Cities.ownerColours[city.owner] or Cities.ownerColours.neutral
    parts.flag.Color = Color(c[1], c[2], c[3], 1)
    parts.label.Content = city.name
    return item
end

-- Zoom -------------------------------------------------------------------------------------------------------

function WorldMap:ListenToGestures()
    local gesture = self.gesture
    gesture:AddBeginSqueezEvent(function(rate, camera, x, y) self:BeginZoom(camera, x, y) end)
    gesture:AddOnSqueezEvent(function(rate) self:ZoomBy(rate) end)
    gesture:AddSqueezEndEvent(function(rate) self:EndZoom(rate) end)
    gesture:AddClickEvent(function(camera, x, y) self:Select(camera, x, y) end)
    -- A drag of the player's own takes the map off any glide home.
    self.grid.mOnBeginDragAction = function(eventData) self.grid.mItemSnapEnable = false end
end

function WorldMap:BeginZoom(camera, x, y)
    self.zoomStart = self.content.LocalScale.X
    self.zoomCamera, self.zoomX, self.zoomY = camera, x, y
    self.grid.mItemSnapEnable = false
    -- The fingers zoom; the scroll view would follow them as a drag as well.
    self.scroll.Enabled = false
end

function WorldMap:ZoomBy(rate)
    if self.zoomStart == nil then return end
    self:ZoomAbout(self.zoomStart * rate, self.zoomCamera, self.zoomX, self.zoomY)
end

function WorldMap:EndZoom(rate)
    self:ZoomBy(rate)
    self.zoomStart = nil
    self.scroll.Enabled = true
end

-- Scales the content about a screen point, which stays over the same place of the map.
function WorldMap:ZoomAbout(scale, camera, x, y)
    scale = math.max(MIN_ZOOM, math.min(MAX_ZOOM, scale))
    local ok, at = RectTransformUtility.ScreenPointToLocalPointInRectangle(self.viewport, Vector2(x, y), camera)
    if not ok then return end
    local p, s = self.content.AnchoredPosition, self.content.LocalScale.X
    local mapX, mapY = (at.X - p.X) / s, (at.Y - p.Y) / s
    self:SetZoom(scale)
    self.content.AnchoredPosition = Vector2(at.X - mapX * scale, at.Y - mapY * scale)
end

-- The grid works out its range with the viewport at its own size; zoomed out, the viewport shows 1/zoom as much.
function WorldMap:SetZoom(scale)
    self.content.LocalScale = Vector3(scale, scale, 1)
    local view = self.viewport.Rect
    local extra = math.max(0, 1 / scale - 1)
    self.grid.mItemRecycleDistance = Vector2(RECYCLE_MARGIN + view.Width * extra, RECYCLE_MARGIN + view.Height * extra)
    self.txtZoom.Content = string.format("%.2fx", scale)
end

-- Selection and going home -----------------------------------------------------------------------------------

function WorldMap:CellAt(camera, x, y)
    local ok, at = RectTransformUtility.ScreenPointToLocalPointInRectangle(self.viewport, Vector2(x, y), camera)
    if not ok then return nil end
    local p, s = self.content.AnchoredPosition, self.content.LocalScale.X
    local column, row = math.floor((at.X - p.X) / s / self.cell), math.floor(-(at.Y - p.Y) / s / self.cell)
    if row < 0 or column < 0 or row >= self.rows or column >= self.columns then return nil end
    return row, column
end

function WorldMap:Select(camera, x, y)
    local row, column = self:CellAt(camera, x, y)
    if row == nil then return end
    self.selected = { row = row, column = column }
    local city = self.cities[row * self.columns + column]
    if self.fog and self.fog:IsFogged(row, column) then
        self.txtInfo.Content = Texts.Get("fogged", row, column)
    elseif city then
        self.txtInfo.Content = Texts.Get("cityInfo", row, column, city.name, city.level)
    else
        local kind = Terrain.Kind(row, column, self.rows, self.columns, self.seed)
        self.txtInfo.Content = Texts.Get("tileInfo", row, column, Texts.Get(kind))
    end
    self.selection.AnchoredPosition = self.grid:GetItemPos(row, column)
    self.selection.SceneObject:SetActive(true)
    Log.Info("Game: world map cell ({0}, {1}) selected", row, column)
end

-- Marches and arrivals --------------------------------------------------------------------------------------

-- Sends an army to the selected tile.
function WorldMap:March()
    local target = self.selected
    if target == nil then
        self.txtInfo.Content = Texts.Get("pickTile")
        return
    end
    -- Logged in, the server sends the march back to every client, this one too.
    if self.armies:Request(target.row, target.column) then return end
    local m = self:SendMarch(target.row, target.column)
    if m == nil then return end
    local a, b = self:CellCentre(m.from.row, m.from.column), self:CellCentre(target.row, target.column)
    local speed = m.line:GetLineSpeed(a.X, a.Y, b.X, b.Y, m.depart, m.arrive, m.duration)
    self.txtInfo.Content = Texts.Get("marchTo", target.row, target.column, math.ceil(m.duration), string.format("%.1f", speed / self.cell * 60))
end

-- A march from home to the cell (none to home itself); seconds default to the distance's.
function WorldMap:SendMarch(row, column, seconds)
    local m = self.armies:Send(row, column, seconds)
    if m then Log.Info("Game: world map march to ({0}, {1}), arriving in {2} s", row, column, math.ceil(m.duration)) end
    return m
end

function WorldMap:Arrived(row, column)
    self.txtInfo.Content = Texts.Get("arrived", row, column)
    Log.Info("Game: world map march arrived at ({0}, {1})", row, column)
end

-- Places the content so the cell's middle is `cells` cells right of the viewport's middle.
function WorldMap:Centre(row, column, cells)
    local view, s = self.viewport.Rect, self.content.LocalScale.X
    local half = self.cell * s / 2
    self.grid:MovePanelToItemByRowColumn(row, column, view.Width / 2 - half + cells * self.cell * s, -(view.Height / 2 - half))
end

-- Jumps near home and glides the last cells onto it: the grid snaps to the target once its tile is shown.
function WorldMap:GoHome()
    local home = self.home
    if home == nil then return end
    self:Centre(home.row, home.column, GLIDE_CELLS)
    self.grid:UpdateListView()
    self.grid.mItemSnapEnable = true
    self.grid:SetSnapTargetItemRowColumn(home.row, home.column)
    Log.Info("Game: world map going home to ({0}, {1})", home.row, home.column)
end

return WorldMap

-- The armies on the map. The player's marches go from the home city to a tile: a line whose arrows run towards
-- the target, the army moving along it with the time left under it. Rebel bands march from their camps to a point
-- near home, over and over. Lines and movement are the shell's (RebelMarchingLine); the scripts keep the times and
-- look once a second.
-- Logged in, the game server drives them: "出征" asks it for a march, and every player's marches are drawn from
-- the session's events, with the server's times turned into the map's clock; a march ends when the server says
-- it arrived, and the fog is the server's. Without a server (the window on its own) marches are the map's own,
-- and on the way they clear the fog region they are in, on arrival the band round their route.
local Instantiation = CS.Halyard.Host.Templates.Instantiation
local HostRuntime = CS.Halyard.Host.HostRuntime
local Color = CS.Halyard.Host.Color
local Image = CS.Halyard.Host.UI.Image
local Text = CS.Halyard.Host.UI.Text
local RebelMarchingLine = CS.Halyard.RebelMarchingLine
local GridHelper = CS.Halyard.GridHelper
local Log = CS.Vantor.Log
local CloudDataManager = CS.Halyard.CloudDataManager
local Session = import("Game.Session")
local Texts = import("Boot.Texts")

local PLAYER = { 0.35, 0.75, 1.0 }
-- Other players' marches.
local OTHERS = { 1.0, 0.62, 0.2 }
local REBEL = { 0.72, 0.36, 0.95 }
local SECONDS_PER_CELL = 1.5
local REBEL_SECONDS = 24
-- Rebel camps and where they march to, in cells from home; the first two are in sight of the city.
local REBEL_ROUTES = {
    { from = { -4, -3 }, to = { -4, 3 } },
    { from = { 5, 2 }, to = { 0, 2 } },
    { from = { -9, 6 }, to = { -2, 10 } },
}

local function now()
    return HostRuntime.Current.Time.Time
end

local Marches = {}
Marches.__index = Marches

-- map: the world map window (its grid, fog, home and cell centres).
function Marches.new(map, container, marchTemplate, rebelTemplate)
    local self = setmetatable({ map = map, container = container, templates = { march = marchTemplate, rebel = rebelTemplate },
        free = { march = {}, rebel = {} }, active = {}, rebels = {}, byId = {} }, Marches)
    Session.On("march", function(march) self:Show(march) end)
    Session.On("arrival", function(march) self:Ended(march) end)
    Session.On("login", function() self:Resync() end)
    for _, march in ipairs(Session.Marches()) do self:Show(march) end
    return self
end

-- A march object of a kind, from the pool or new, with its parts.
function Marches:Take(kind)
    local m = table.remove(self.free[kind])
    if m == nil then
        local obj = Instantiation.Instantiate(self.templates[kind], self.container)
        local t = obj.Transform
        m = { kind = kind, obj = obj, line = t:Find("Line").SceneObject:GetComponent(RebelMarchingLine) }
        if kind == "march" then
            m.item = t:Find("Army").SceneObject
            m.label = t:Find("Army"):Find("Time").SceneObject:GetComponent(Text)
            m.army = m.item:GetComponent(Image)
            m.target = t:Find("Target").SceneObject:GetComponent(Image)
        else
            m.item = t:Find("Item").SceneObject
        end
    end
    m.obj:SetActive(true)
    return m
end

-- A march object tinted for whose army it is.
function Marches:TakeMarch(colour)
    local m = self:Take("march")
    local tint = Color(colour[1], colour[2], colour[3], 1)
    m.army.Color = tint
    m.target.Color = tint
    return m
end

function Marches:Give(m)
    m.obj:SetActive(false)
    table.insert(self.free[m.kind], m)
end

-- Shows a march's route and sends its item along it from where the march is now.
function Marches:Start(m, from, to, depart, duration, colour)
    local a, b = self.map:CellCentre(from.row, from.column), self.map:CellCentre(to.row, to.column)
    m.from, m.to, m.depart, m.arrive, m.duration = from, to, depart, depart + duration, duration
    m.line:ShowLine(true, a.X, a.Y, b.X, b.Y, m.arrive - now(), colour[1], colour[2], colour[3], function() self:Move(m) end)
    self:Move(m)
end

function Marches:Move(m)
    m.line:SetMoveItem(m.item, m.depart, now(), m.arrive)
end

-- Sends an army from home to the cell; nil for home itself. Seconds default to the distance's.
function Marches:Send(row, column, seconds)
    local home = self.map.home
    local cells = math.sqrt((row - home.row) ^ 2 + (column - home.column) ^ 2)
    if cells == 0 then return nil end
    local m = self:TakeMarch(PLAYER)
    m.owner, m.id, m.mine = nil, nil, nil
    self:Start(m, { row = home.row, column = home.column }, { row = row, column = column }, now(), seconds or math.max(4, cells * SECONDS_PER_CELL), PLAYER)
    m.nextLook = 0
    self.active[#self.active + 1] = m
    self:Look(m, now())
    return m
end

-- Logged in, asks the server for a march to the cell; false without a server, when the map marches on its own.
function Marches:Request(row, column)
    if Session.player == nil then return false end
    local home = self.map.home
    if row == home.row and column == home.column then return true end
    Session.StartMarch(column, row)
    return true
end

-- A march the server told of, drawn on the map's clock: the server's times less the offset between the clocks.
function Marches:Show(march)
    if self.byId[march.id] then return end
    local mine = Session.player ~= nil and march.playerId == Session.player.id
    local m = self:TakeMarch(mine and PLAYER or OTHERS)
    m.id, m.owner, m.mine = march.id, march.name, mine
    local shift = now() - Session.Now()
    local from, to = { row = march.from.y, column = march.from.x }, { row = march.to.y, column = march.to.x }
    self:Start(m, from, to, march.start + shift, march.arrive - march.start, mine and PLAYER or OTHERS)
    m.nextLook = 0
    self.byId[march.id] = m
    self.active[#self.active + 1] = m
    self:Look(m, now())
    Log.Info("Game: world map shows march {0} of {1} from ({2}, {3}) to ({4}, {5}), {6} s", march.id, march.name,
        from.row, from.column, to.row, to.column, string.format("%.2f", march.arrive - march.start))
    if mine then
        self.map.txtInfo.Content = Texts.Get("marchTo", to.row, to.column, math.ceil(m.duration), string.format("%.1f", 60 * self:Cells(m) / m.duration))
    end
end

function Marches:Cells(m)
    return math.sqrt((m.to.row - m.from.row) ^ 2 + (m.to.column - m.from.column) ^ 2)
end

-- After a new login: marches that ended while the connection was down leave the map.
function Marches:Resync()
    local under = {}
    for _, march in ipairs(Session.Marches()) do under[march.id] = true end
    for id, m in pairs(self.byId) do
        if not under[id] then
            self.byId[id] = nil
            self:Remove(m)
        end
    end
end

-- The server says a march arrived: it leaves the map (the fog is the server's to lift).
function Marches:Ended(march)
    local m = self.byId[march.id]
    if m == nil then return end
    self.byId[march.id] = nil
    self:Remove(m)
    if m.mine then self.map:Arrived(m.to.row, m.to.column) end
end

-- The time left under the army (and whose it is, for another player's); offline, the fog it is in cleared.
-- Then again when the shown second runs out.
function Marches:Look(m, at)
    local left = math.max(0, math.ceil(m.arrive - at))
    local time = string.format("%d:%02d", left // 60, left % 60)
    m.label.Content = (m.owner and not m.mine) and (m.owner .. " " .. time) or time
    m.nextLook = m.arrive - left + 1
    local fog = self.map.fog
    if fog == nil or m.id then return end
    local p = CloudDataManager.GetNowPos(m.from.column, m.from.row, m.to.column, m.to.row, at, m.arrive, m.duration)
    fog:Reveal(p.Y, p.X)
end

function Marches:Remove(m)
    for index, active in ipairs(self.active) do
        if active == m then table.remove(self.active, index) break end
    end
    self:Give(m)
end

function Marches:Arrive(m)
    self:Remove(m)
    self.map:Arrived(m.to.row, m.to.column)
    local fog = self.map.fog
    if fog == nil then return end
    -- The band the route touched is scouted, and the target with it.
    local band = GridHelper.GetTouchedPosBetweenTwoPoints(m.from.column, m.from.row, m.to.column, m.to.row)
    local i = 1
    while band[tostring(i)] do
        local cell = band[tostring(i)]
        fog:Reveal(cell.Y, cell.X)
        i = i + 1
    end
    fog:Reveal(m.to.row, m.to.column)
end

-- The rebel bands of the sample, each starting part way along its route.
function Marches:StartRebels(count)
    local home = self.map.home
    for index = 1, math.min(count, #REBEL_ROUTES) do
        local route = REBEL_ROUTES[index]
        local m = self:Take("rebel")
        m.route = {
            from = { row = home.row + route.from[1], column = home.column + route.from[2] },
            to = { row = home.row + route.to[1], column = home.column + route.to[2] },
        }
        self.rebels[#self.rebels + 1] = m
        self:Start(m, m.route.from, m.route.to, now() - REBEL_SECONDS * index / 4, REBEL_SECONDS, REBEL)
    end
end

-- Once a frame: arrivals of the map's own marches (the server's end when it says), count-downs, rebels back to their camps.
function Marches:Tick()
    local at = now()
    for index = #self.active, 1, -1 do
        local m = self.active[index]
        if at >= m.arrive and m.id == nil then self:Arrive(m)
        elseif at >= m.nextLook then self:Look(m, at) end
    end
    for _, m in ipairs(self.rebels) do
        if at >= m.arrive then self:Start(m, m.route.from, m.route.to, at, REBEL_SECONDS, REBEL) end
    end
end

-- The latest march under way, for the read-out.
function Marches:Latest()
    return self.active[#self.active]
end

return Marches

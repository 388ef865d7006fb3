-- The armies on the map. The player's marches go from the home city to a tile: a line whose arrows run towards
-- the target, the army moving along it with the time left under it; on the way it clears the fog region it is in,
-- and on arrival the band round its route. Rebel bands march from their camps to a point near home, over and over.
-- Lines and movement are the shell's (RebelMarchingLine); the scripts keep the times and look once a second.
local Instantiation = CS.Halyard.Host.Templates.Instantiation
local HostRuntime = CS.Halyard.Host.HostRuntime
local Color = CS.Halyard.Host.Color
local Image = CS.Halyard.Host.UI.Image
local Text = CS.Halyard.Host.UI.Text
local RebelMarchingLine = CS.Halyard.RebelMarchingLine
local GridHelper = CS.Halyard.GridHelper
local CloudDataManager = CS.Halyard.CloudDataManager

local PLAYER = { 0.35, 0.75, 1.0 }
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
    return setmetatable({ map = map, container = container, templates = { march = marchTemplate, rebel = rebelTemplate },
        free = { march = {}, rebel = {} }, active = {}, rebels = {} }, Marches)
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
            local tint = Color(PLAYER[1], PLAYER[2], PLAYER[3], 1)
            m.item:GetComponent(Image).Color = tint
            t:Find("Target").SceneObject:GetComponent(Image).Color = tint
        else
            m.item = t:Find("Item").SceneObject
        end
    end
    m.obj:SetActive(true)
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
    local m = self:Take("march")
    self:Start(m, { row = home.row, column = home.column }, { row = row, column = column }, now(), seconds or math.max(4, cells * SECONDS_PER_CELL), PLAYER)
    m.nextLook = 0
    self.active[#self.active + 1] = m
    self:Look(m, now())
    return m
end

-- The time left under the army, and the fog it is in cleared; then again when the shown second runs out.
function Marches:Look(m, at)
    local left = math.max(0, math.ceil(m.arrive - at))
    m.label.Content = string.format("%d:%02d", left // 60, left % 60)
    m.nextLook = m.arrive - left + 1
    local fog = self.map.fog
    if fog == nil then return end
    local p = CloudDataManager.GetNowPos(m.from.column, m.from.row, m.to.column, m.to.row, at, m.arrive, m.duration)
    fog:Reveal(p.Y, p.X)
end

function Marches:Arrive(m)
    for index, active in ipairs(self.active) do
        if active == m then table.remove(self.active, index) break end
    end
    self:Give(m)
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

-- Once a frame: arrivals, count-downs, rebels back to their camps.
function Marches:Tick()
    local at = now()
    for index = #self.active, 1, -1 do
        local m = self.active[index]
        if at >= m.arrive then self:Arrive(m)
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

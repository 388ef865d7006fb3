-- The fog over the player's province: 120 x 120 cells about the home city, two texels a cell, cleared one region
-- at a time by the shell's CloudSetting on the fog image. Regions are squares of the settings' FogRegionCells,
-- counted from home's own, (0, 0), which has home half a region in from its corner, so the regions round it lie
-- evenly about it; the game server counts them the same way. Logged in, the regions the server has revealed are
-- clear and each one it reveals later clears; on its own the map clears the regions round home. The window works
-- on its own copy of the bundle's fog texture, so every opening starts from the fog the game gives it.
local Texture2D = CS.Halyard.Host.Assets.Texture2D
local Material = CS.Halyard.Host.Assets.Material
local Vector2 = CS.System.Numerics.Vector2
local SettingsManager = CS.Halyard.SettingsManager
local json = require("rapidjson")
local Session = import("Game.Session")

local CELLS = 120
local TEXELS_PER_CELL = 2

local Fog = {}
Fog.__index = Fog

function Fog.new(image, cloud, grid, cellSize, home)
    local region = json.decode(SettingsManager.Instance:LoadSetting("GameConfig")).FogRegionCells
    local self = setmetatable({ image = image, cloud = cloud, revealed = {}, region = region, home = home }, Fog)
    local shared = image.Material
    local source = shared.MainTexture
    self.texels = source.Width
    local texture = Texture2D(source.Width, source.Height, nil)
    texture:CopyFrom(source, 0, 0, source.Width, source.Height, 0, 0)
    local material = Material(shared)
    material.MainTexture = texture
    image.Material = material
    cloud:InitCloudArea(region * TEXELS_PER_CELL)
    local before = CELLS // 2 - region + region // 2
    self.row0, self.column0 = home.row - before, home.column - before
    local rect = image.RectTransform
    rect.AnchoredPosition = grid:GetItemPos(self.row0, self.column0)
    rect.SizeDelta = Vector2(CELLS * cellSize, CELLS * cellSize)
    return self
end

-- The region of a cell inside the fog, counted from the fog's corner, or nil outside it.
function Fog:Region(row, column)
    local r, c = row - self.row0, column - self.column0
    if r < 0 or c < 0 or r >= CELLS or c >= CELLS then return nil end
    return r // self.region, c // self.region
end

function Fog:IsFogged(row, column)
    local r, c = self:Region(row, column)
    return r ~= nil and not self.revealed[r * CELLS + c]
end

-- Clears the region of a cell; true when it was still fogged.
function Fog:Reveal(row, column)
    local r, c = self:Region(row, column)
    if r == nil or self.revealed[r * CELLS + c] then return false end
    self.revealed[r * CELLS + c] = true
    -- Texels count from the bottom-left; region rows count down from the top of the fog.
    local side = self.region * TEXELS_PER_CELL
    self.cloud:UnlockAreaCloud(c * side, self.texels - (r + 1) * side)
    return true
end

-- Clears a region the server named: { x, y } in regions from home's.
function Fog:RevealRegion(region)
    return self:Reveal(self.home.row + region.y * self.region, self.home.column + region.x * self.region)
end

-- The fog at the start: logged in, the server's regions and every one it reveals from now on; on its own, the
-- home region and its neighbours but for the two above it.
function Fog:RevealHome(home)
    if Session.player then
        for _, region in ipairs(Session.RevealedRegions()) do self:RevealRegion(region) end
        Session.On("fog", function(region) self:RevealRegion(region) end)
        return
    end
    local step = self.region
    for dr = -1, 1 do
        for dc = -1, 1 do
            if not (dr == -1 and dc ~= 0) then self:Reveal(home.row + dr * step, home.column + dc * step) end
        end
    end
end

return Fog

-- The fog over the player's province: 120 x 120 cells about the home city, two texels a cell, cleared one region
-- of 4 x 4 cells at a time by the shell's CloudSetting on the fog image. The window works on its own copy of the
-- bundle's fog texture, so every opening starts from the fog the game gives it, and the bundle's stays as it is.
local Texture2D = CS.Halyard.Host.Assets.Texture2D
local Material = CS.Halyard.Host.Assets.Material
local Vector2 = CS.System.Numerics.Vector2

local CELLS = 120
local TEXELS_PER_CELL = 2
local REGION_CELLS = 4
-- The home city sits this far into its region, so the regions round it lie evenly about it.
local HOME_IN_REGION = 2

local Fog = {}
Fog.__index = Fog

function Fog.new(image, cloud, grid, cellSize, home)
    local self = setmetatable({ image = image, cloud = cloud, revealed = {} }, Fog)
    local shared = image.Material
    local source = shared.MainTexture
    self.texels = source.Width
    local texture = Texture2D(source.Width, source.Height, nil)
    texture:CopyFrom(source, 0, 0, source.Width, source.Height, 0, 0)
    local material = Material(shared)
    material.MainTexture = texture
    image.Material = material
    cloud:InitCloudArea(REGION_CELLS * TEXELS_PER_CELL)
    local before = CELLS // 2 - REGION_CELLS + HOME_IN_REGION
    self.row0, self.column0 = home.row - before, home.column - before
    local rect = image.RectTransform
    rect.AnchoredPosition = grid:GetItemPos(self.row0, self.column0)
    rect.SizeDelta = Vector2(CELLS * cellSize, CELLS * cellSize)
    return self
end

-- The region of a cell, or nil outside the fog.
function Fog:Region(row, column)
    local r, c = row - self.row0, column - self.column0
    if r < 0 or c < 0 or r >= CELLS or c >= CELLS then return nil end
    return r // REGION_CELLS, c // REGION_CELLS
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
    local side = REGION_CELLS * TEXELS_PER_CELL
    self.cloud:UnlockAreaCloud(c * side, self.texels - (r + 1) * side)
    return true
end

-- The regions round home at the start: the home region and its neighbours, but for the two above it.
function Fog:RevealHome(home)
    for dr = -1, 1 do
        for dc = -1, 1 do
            if not (dr == -1 and dc ~= 0) then self:Reveal(home.row + dr * REGION_CELLS, home.column + dc * REGION_CELLS) end
        end
    end
end

return Fog

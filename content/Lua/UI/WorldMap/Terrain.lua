-- The world map's terrain: a deterministic function of the cell and a seed, so every client draws the same
-- world without storing it. Elevation is value noise at three scales, lowered towards the edges of the world
-- so it is ringed by sea; moisture, at two scales, decides between grassland and forest.
local Terrain = {}

local function hash(x, y, seed)
    local h = (x * 374761393 + y * 668265263 + seed * 144665) & 0xffffffff
    h = ((h ~ (h >> 13)) * 1274126177) & 0xffffffff
    return (h ~ (h >> 16)) / 4294967295.0
end

local function smooth(t)
    return t * t * (3 - 2 * t)
end

local function noise(x, y, period, seed)
    local gx, gy = x / period, y / period
    local x0, y0 = math.floor(gx), math.floor(gy)
    local fx, fy = smooth(gx - x0), smooth(gy - y0)
    local a, b = hash(x0, y0, seed), hash(x0 + 1, y0, seed)
    local c, d = hash(x0, y0 + 1, seed), hash(x0 + 1, y0 + 1, seed)
    local top, bottom = a + (b - a) * fx, c + (d - c) * fx
    return top + (bottom - top) * fy
end

-- Kinds, their sprites (several variants where one would repeat visibly) and their names.
Terrain.kinds = {
    deep = { sprites = { "deep" } },
    water = { sprites = { "water_0", "water_1" } },
    sand = { sprites = { "sand" } },
    grass = { sprites = { "grass_0", "grass_1" } },
    forest = { sprites = { "forest_0", "forest_1" } },
    hills = { sprites = { "hills" } },
    mountain = { sprites = { "mountain" } },
    snow = { sprites = { "snow" } },
}

-- The kind of the cell at (row, column) of a map of rows x columns cells.
function Terrain.Kind(row, column, rows, columns, seed)
    local e = 0.55 * noise(column, row, 90, seed) + 0.30 * noise(column, row, 30, seed + 1) + 0.15 * noise(column, row, 9, seed + 2)
    local dx, dy = (column + 0.5) / columns * 2 - 1, (row + 0.5) / rows * 2 - 1
    local edge = math.max(math.abs(dx), math.abs(dy))
    if edge > 0.8 then e = e - (edge - 0.8) * 1.6 end
    if e < 0.34 then return "deep" end
    if e < 0.42 then return "water" end
    if e < 0.45 then return "sand" end
    if e > 0.8 then return "snow" end
    if e > 0.69 then return "mountain" end
    if e > 0.62 then return "hills" end
    local m = 0.55 * noise(column, row, 28, seed + 3) + 0.45 * noise(column, row, 7, seed + 4)
    return m > 0.56 and "forest" or "grass"
end

-- The sprite name for a cell of that kind: a variant picked by the cell, the same every time.
function Terrain.Sprite(kind, row, column, seed)
    local sprites = Terrain.kinds[kind].sprites
    if #sprites == 1 then return sprites[1] end
    return sprites[1 + math.floor(hash(column, row, seed + 5) * #sprites) % #sprites]
end

return Terrain

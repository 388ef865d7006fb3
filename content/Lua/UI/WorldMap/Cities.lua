-- The sample world's size and cities, from its settings: Setting/WorldMap.json (size, cell size, terrain seed)
-- and the table Setting/WorldCities.tsv (one city a row: id, name, cell, owner, level).
local VResourceModule = CS.Vantor.VResourceModule
local SettingsManager = CS.Halyard.SettingsManager
local TableFile = CS.Halyard.TableFile
local json = require("rapidjson")

local Cities = {}

-- Flag colours by owner.
Cities.ownerColours = {
    mine = { 0.25, 0.55, 1.0 },
    ally = { 0.3, 0.85, 0.35 },
    enemy = { 0.9, 0.25, 0.2 },
    neutral = { 0.85, 0.85, 0.8 },
}

-- The world's settings and its cities.
function Cities.Load()
    local world = json.decode(SettingsManager.Instance:LoadSetting("WorldMap"))
    local _, path = VResourceModule.GetResourceFullPath("Setting/WorldCities.tsv", false)
    local table = TableFile.LoadFromFile(path)
    local cities = {}
    for i = 1, table:GetRowCount() do
        local row = table:GetRow(i)
        local city = {
            id = tonumber(row:Get("Id")),
            name = row:Get("Name"),
            row = tonumber(row:Get("Row")),
            column = tonumber(row:Get("Column")),
            owner = row:Get("Owner"),
            level = tonumber(row:Get("Level")),
        }
        cities[#cities + 1] = city
    end
    return world, cities
end

return Cities

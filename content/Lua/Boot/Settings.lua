-- The sample's settings, read when the main city opens: the enciphered server list and the plain game config
-- through the settings manager (".bin" before ".json"), the hero and building tables through the table reader.
local Log = CS.Vantor.Log
local VResourceModule = CS.Vantor.VResourceModule
local json = require("rapidjson")

local Settings = {}

local function readTable(name)
    local _, fullPath = VResourceModule.GetResourceFullPath("Setting/" .. name .. ".tsv", false)
    return CS.Halyard.TableFile.LoadFromFile(fullPath)
end

function Settings.Load()
    local ok, failure = pcall(function()
        local manager = CS.Halyard.SettingsManager.Instance
        local servers = json.decode(manager:LoadSetting("Servers")).Servers
        local config = json.decode(manager:LoadSetting("GameConfig"))
        Settings.servers, Settings.config = servers, config
        Settings.heroes, Settings.buildings = readTable("Heroes"), readTable("Buildings")
        Log.Info("Game: settings loaded: {0} servers, {1} heroes, {2} buildings", #servers,
            Settings.heroes:GetRowCount(), Settings.buildings:GetRowCount())
    end)
    if not ok then Log.Error("Game: the settings did not load: {0}", tostring(failure)) end
    return ok
end

return Settings

-- The sample game's main script. The shell runs it when the Lua module starts, and again, from the updated
-- files, after the hot update has installed new content.
local AppConfig = CS.Vantor.AppConfig
local GameLaunch = CS.Halyard.GameLaunch
local Log = CS.Vantor.Log

CS.Halyard.LuaModule.CacheMode = true

-- The content server of the sample; the client's --res-url replaces it.
local DEFAULT_RES_URL = "http://127.0.0.1:8080/"

import("I18N")
-- The sample's common atlases: the controls, the city's art and plates, the icons. The boot windows draw
-- without them, since they load only once the update is done.
local commonAtlases = CS.Vantor.UI.UIModule.Instance.CommonAtlases
commonAtlases:Clear()
commonAtlases:Add("atlas_common")
commonAtlases:Add("atlas_city")
commonAtlases:Add("atlas_icons")
AppConfig.resUrl = GameLaunch.ResUrl ~= "" and GameLaunch.ResUrl or DEFAULT_RES_URL
Log.Info("Game: scripts version {0} starting; content server {1}", import("Version"), AppConfig.resUrl)
import("Boot.Services").Start(import("Version"))

local Loading = import("Boot.Loading")
Loading.Start()

-- F5 in a debug build checks for an update again, so a content developer sees a change at once.
local HostRuntime = CS.Halyard.Host.HostRuntime
if HostRuntime.Current.Platform.IsDebugBuild then
    local input = HostRuntime.Current.Input
    CS.Vantor.AppEngine.UpdateEvent:Add(function()
        if input:GetKeyDown("F5") then Loading.CheckAgain() end
    end)
end

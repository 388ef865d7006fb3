-- The sample's platform services: who the player is and which scripts run, for the crash reports (with the run's
-- log file attached); the channel its notifications go on; an analytics event at every start. In debug builds
-- three keys try each service: F8 records a test event and schedules a notification in 3 s, F9 raises an
-- unhandled exception (a crash report), F10 ends the process with a fatal error (a crash report, then the exit).
local CrashReportAgent = CS.Halyard.CrashReportAgent
local AnalyticsAgent = CS.Halyard.AnalyticsAgent
local NotificationCenter = CS.Halyard.NotificationCenter
local HostRuntime = CS.Halyard.Host.HostRuntime
local VAsync = CS.Vantor.VAsync
local Log = CS.Vantor.Log

local Services = {}
Services.CHANNEL = "city"
Services.TEST_NOTIFICATION = 1001

local texts = {
    cn = { channel = "主城", channelDesc = "主城里发生的事", title = "测试通知", body = "这是一条测试通知（F8）" },
    en = { channel = "City", channelDesc = "What happens in the city", title = "Test notification", body = "A test notification (F8)" },
}

local function text(key)
    return (texts[I18N.Language] or texts.cn)[key]
end

function Services.TestEventAndNotification()
    AnalyticsAgent.RecordEvent("debug_test", { source = "F8", scripts = Services.version })
    NotificationCenter.ScheduleNotification(Services.TEST_NOTIFICATION, text("title"), text("body"), Services.CHANNEL, 3)
    Log.Info("Game: test event recorded; notification {0} scheduled in 3 s", Services.TEST_NOTIFICATION)
end

local actions = {
    { key = "F8", run = Services.TestEventAndNotification },
    { key = "F9", run = function()
        Log.Info("Game: test exception raised")
        CrashReportAgent.TestException()
    end },
    { key = "F10", run = function()
        Log.Info("Game: test crash")
        CrashReportAgent.TestCrash()
    end },
}

-- A step routine rather than a frame handler: it ends by itself when the scripts start again after an update.
local function watchDebugKeys()
    local input = HostRuntime.Current.Input
    VAsync.Start():StepRoutine(function()
        while true do
            for _, action in ipairs(actions) do
                if input:GetKeyDown(action.key) then action.run() end
            end
            coroutine.yield()
        end
    end)
end

function Services.Start(version)
    Services.version = version
    local platform = HostRuntime.Current.Platform
    CrashReportAgent.SetUser({ id = platform.DeviceUniqueIdentifier })
    CrashReportAgent.SetTags({ scripts = version, content_server = CS.Vantor.AppConfig.resUrl })
    local logFile = CS.Vantor.LogFileManager.LogFilePath
    if logFile ~= nil then CrashReportAgent.AddAttachment(logFile) end
    NotificationCenter.RegisterNotificationChannel(Services.CHANNEL, text("channel"), text("channelDesc"), 3)
    AnalyticsAgent.RecordEvent("scripts_start", "version", version)
    if platform.IsDebugBuild then watchDebugKeys() end
end

return Services

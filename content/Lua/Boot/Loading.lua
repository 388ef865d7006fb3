-- The loading screen of the hot update: the check steps, the download bar with its size, speed and time
-- texts, the size confirmation, the retry boxes of "1000" and "1001", and the join view once it is done.
local DownloadManager = CS.Halyard.DownloadManager
local UpdateErrorType = CS.Halyard.UpdateErrorType
local LoadingPanel = CS.Vantor.UI.LoadingPanel
local NormalUIManager = CS.NormalUIManager
local AppEngine = CS.Vantor.AppEngine
local Log = CS.Vantor.Log
local Texts = import("Boot.Texts")
local Dialogs = import("Boot.Dialogs")

local Loading = {}
local panel
local hadUpdate = false
-- A check the player asked for while playing: cancelling it goes back to the game instead of quitting.
local whilePlaying = false
local HostRuntime = CS.Halyard.Host.HostRuntime

local function quit()
    Log.Info("Game: the player quits")
    HostRuntime.Current:RequestQuit()
end

local function onCheckStep(step)
    panel:SetCenterText(Texts.Get("checkStep", step))
    panel:SetProgress(step / 7 * 0.1)
end

local function onCompareProgress(value)
    panel:SetTips(Texts.Get("comparing"))
end

local function onHadUpdate(had)
    hadUpdate = had
end

local function onProgress(size, speed, time, progress)
    panel:SetCenterText(Texts.Get("downloading"))
    panel:SetProgress(size, progress)
    panel:SetTips(Texts.Get("speed", speed, time))
end

local function onConfirm(confirm, cancel, size)
    Log.Info("Game: the update needs {0}", size)
    local ask
    -- At start the game cannot go on without the update, so cancelling says so before it quits.
    local function askToQuit()
        Dialogs.Show({
            title = I18N.Textset["update.title"],
            message = Texts.Get("cancelUpdate"),
            ok = Texts.Get("quitGame"),
            cancel = Texts.Get("back"),
            onOk = function() cancel() end,
            onCancel = ask,
        })
    end
    local function later()
        Log.Info("Game: the update is left for later")
        whilePlaying = false
        panel:DisPlay(false)
    end
    ask = function()
        Dialogs.Show({
            title = I18N.Textset["update.title"],
            message = CS.Halyard.I18N.Format(I18N.Textset["update.confirm"], { size = size }),
            ok = Texts.Common("common.ok"),
            cancel = whilePlaying and Texts.Get("later") or Texts.Common("common.cancel"),
            onOk = function() confirm() end,
            onCancel = whilePlaying and later or askToQuit,
        })
    end
    ask()
end

local function onUnzip()
    panel:SetCenterText(Texts.Get("unpacking"))
    panel:SetFixProgress(0.96, 0.99)
end

local function updateFixedProgress()
    panel:UpdateFixedProgress()
end

local function onClose()
    AppEngine.UpdateEvent:Remove(updateFixedProgress)
    if hadUpdate then
        panel:SetCenterText(Texts.Get("restarting"))
        panel:SetProgress("", 1)
        Log.Info("Game: update installed; the scripts start again from the new files")
    else
        if whilePlaying then Log.Info("Game: checked again; {0}", Texts.Get("upToDate")) end
        panel:DisPlay(false)
    end
    whilePlaying = false
end

local function onJoin()
    NormalUIManager.Instance:OpenWindow("JoinView", nil, nil)
end

local retries = {
    ["1000"] = { message = "msgbox.1000", retry = function() DownloadManager.Instance:ReDownload() end },
    ["1001"] = { message = "msgbox.1001", retry = function() DownloadManager.Instance:ReConnect() end },
}

local function onPopMsg(code, text)
    local retry = retries[code]
    if retry == nil then
        Log.Error("Game: the hot update reports {0} {1}", code, text)
        return
    end
    Log.Warning("Game: the hot update reports {0}; offering a retry", code)
    local message = Texts.Common(retry.message)
    -- A server that answered with content no accepted key signed is not "not answering": say what it is.
    if code == "1001" and DownloadManager.Instance.ErrorType == UpdateErrorType.SignatureError then
        message = Texts.Common("msgbox.signature")
    end
    if text ~= nil and text ~= "" then message = message .. "\n" .. text end
    Dialogs.Show({
        title = I18N.Textset["update.title"],
        message = message,
        ok = Texts.Common("common.retry"),
        cancel = Texts.Get("quit"),
        onOk = retry.retry,
        onCancel = quit,
        autoDelay = 1,
    })
end

local function check()
    panel = LoadingPanel.Instance
    panel:DisPlay(true)
    panel:SetCenterText(Texts.Get("checking"))
    panel:SetTips("")
    panel:SetProgress("", 0)
    AppEngine.UpdateEvent:Add(updateFixedProgress)
    local manager = DownloadManager.Instance
    manager:PopWindow(onPopMsg, onHadUpdate)
    manager:UpdateCheckProgress(onCheckStep, onCompareProgress)
    manager:CheckDownload(onProgress, onConfirm, onClose, onJoin, onUnzip)
end

function Loading.Start()
    check()
    Log.Info("Game: loading window shown")
end

-- The same check while the game runs (the settings window's button; F5 in a debug build). Nothing new
-- closes the loading window again and the game goes on; an installed update starts the scripts again from
-- the new files, as after an update at start.
function Loading.CheckAgain()
    Log.Info("Game: checking for an update while playing")
    whilePlaying = true
    hadUpdate = false
    -- Found nothing: the check must not open the join view again over the game.
    DownloadManager.Instance:ReconnectAction()
    check()
end

return Loading

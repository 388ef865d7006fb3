-- The boot flow's message boxes: the native box, answered by its confirm button at once when the client
-- runs unattended (--yes).
local VUIMsgBox = CS.Vantor.UI.VUIMsgBox
local UIMsgBoxInfo = CS.Vantor.UI.UIMsgBoxInfo
local GameLaunch = CS.Halyard.GameLaunch
local VAsync = CS.Vantor.VAsync
local Log = CS.Vantor.Log

local Dialogs = {}

-- Shows a message box described by { title, message, ok, cancel, onOk, onCancel, autoDelay }. autoDelay (seconds) spaces
-- out unattended answers that would otherwise retry a failing server every frame.
function Dialogs.Show(box)
    local info = UIMsgBoxInfo()
    info.Title = box.title or ""
    info.Message = box.message or ""
    info.strOk = box.ok or ""
    info.strCancel = box.cancel or ""
    info.AlphaMask = true
    info.ClickMaskHide = false
    if box.onOk then info.OkCallback = box.onOk end
    if box.onCancel then info.CancelCallback = box.onCancel end
    if not VUIMsgBox.Show(info) then
        Log.Error("Game: the message box cannot be shown: {0}", info.Message)
        return
    end
    if GameLaunch.AutoConfirm and box.ok then
        local press = function()
            local box = VUIMsgBox.Instance
            if box.info == info then
                Log.Info("Game: --yes answers \"{0}\" with \"{1}\"", info.Message, info.strOk)
                box:OnClick(box.btnOk)
            end
        end
        if box.autoDelay then VAsync.Start():WaitForSeconds(box.autoDelay):Then(press) else press() end
    end
end

return Dialogs

-- The boot flow's message boxes: the native box, answered by its confirm button at once when the client
-- runs unattended (--yes).
local VUIMsgBox = CS.Vantor.UI.VUIMsgBox
local UIMsgBoxInfo = CS.Vantor.UI.UIMsgBoxInfo
local GameLaunch = CS.Halyard.GameLaunch
local VAsync = CS.Vantor.VAsync
local Log = CS.Vantor.Log

local Dialogs = {}

-- Shows a box; spec = { title, message, ok, cancel, onOk, onCancel, autoDelay }. autoDelay (seconds) spaces
-- out unattended answers that would otherwise retry a failing server every frame.
function Dialogs.Show(spec)
    local info = UIMsgBoxInfo()
    info.Title = spec.title or ""
    info.Message = spec.message or ""
    info.strOk = spec.ok or ""
    info.strCancel = spec.cancel or ""
    info.AlphaMask = true
    info.ClickMaskHide = false
    if spec.onOk then info.OkCallback = spec.onOk end
    if spec.onCancel then info.CancelCallback = spec.onCancel end
    if not VUIMsgBox.Show(info) then
        Log.Error("Game: the message box cannot be shown: {0}", info.Message)
        return
    end
    if GameLaunch.AutoConfirm and spec.ok then
        local press = function()
            local box = VUIMsgBox.Instance
            if box.info == info then
                Log.Info("Game: --yes answers \"{0}\" with \"{1}\"", info.Message, info.strOk)
                box:OnClick(box.btnOk)
            end
        end
        if spec.autoDelay then VAsync.Start():WaitForSeconds(spec.autoDelay):Then(press) else press() end
    end
end

return Dialogs

-- The settings: the language of the texts (kept for the next start) and a check for an update while playing.
local NormalUIManager = CS.NormalUIManager
local Texts = import("Boot.Texts")

local SettingsView = {}
SettingsView.__index = SettingsView

function SettingsView.new(controller)
    return setmetatable({}, SettingsView)
end

function SettingsView:ShowTexts()
    self.txtTitle.Content = Texts.Get("settings")
    self.txtChinese.Content = I18N.Languages.cn["language.name"]
    self.txtEnglish.Content = I18N.Languages.en["language.name"]
    self.txtCheckUpdate.Content = Texts.Get("checkUpdate")
    self.txtClose.Content = Texts.Get("close")
    self.txtVersion.Content = Texts.Get("language", I18N.Textset["language.name"]) .. "  ·  " .. Texts.Get("versionInfo", import("Version"))
end

local function close()
    NormalUIManager.Instance:CloseWindow("SettingsView")
end

function SettingsView:OnInit(controller)
    local choose = function(lang)
        return function()
            I18N.Choose(lang)
            CS.Vantor.Log.Info("Game: language {0} chosen", lang)
            self:ShowTexts()
            if I18N.Changed then I18N.Changed() end
        end
    end
    self.btnChinese.OnClick:AddListener(choose("cn"))
    self.btnEnglish.OnClick:AddListener(choose("en"))
    self.btnCheckUpdate.OnClick:AddListener(function()
        close()
        import("Boot.Loading").CheckAgain()
    end)
    self.btnClose.OnClick:AddListener(close)
end

function SettingsView:OnOpen(data)
    self:ShowTexts()
end

function SettingsView:BeforeClose(next)
    next()
end

return SettingsView

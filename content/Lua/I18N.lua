-- The sample game's display texts, by text id, in Chinese ("cn", the development language) and English ("en").
-- The shell copies I18N.Textset with CS.Halyard.I18N.LoadTextset() and calls I18N.UpdateText(label) for
-- every I18NText label; a label's _params, when set, is a JSON object of the values its placeholders name.
local json = require("rapidjson")
local Shell = CS.Halyard.I18N

local languages = {
    cn = {
        ["common.ok"] = "确定",
        ["common.cancel"] = "取消",
        ["common.retry"] = "重试",
        ["common.loading"] = "加载中…",
        ["update.title"] = "资源更新",
        ["update.confirm"] = "发现新版本，需要下载 {size,string}，是否继续？",
        ["update.progress"] = "正在下载 {done,percent,f1}",
        ["msgbox.1000"] = "下载失败，请检查网络后重试",
        ["msgbox.1001"] = "服务器没有响应，请稍后再试",
        ["msgbox.signature"] = "更新内容签名无效",
        ["msgbox.countdown"] = "{seconds,int} 秒后自动关闭",
        ["hero.level"] = "Lv.{lv,int}",
        ["hero.power"] = "战力 {power,int}",
        ["march.speed"] = "行军速度 {rate,percent,abs/f1}",
        ["alliance.welcome"] = "欢迎加入联盟，{name,string}！",
        ["language.name"] = "简体中文",
    },
    en = {
        ["common.ok"] = "OK",
        ["common.cancel"] = "Cancel",
        ["common.retry"] = "Retry",
        ["common.loading"] = "Loading…",
        ["update.title"] = "Content update",
        ["update.confirm"] = "A new version needs a download of {size,string}. Continue?",
        ["update.progress"] = "Downloading {done,percent,f1}",
        ["msgbox.1000"] = "The download failed. Check the network and try again.",
        ["msgbox.1001"] = "The server is not answering. Please try again later.",
        ["msgbox.signature"] = "The update's signature is not valid.",
        ["msgbox.countdown"] = "Closes in {seconds,int} s",
        ["hero.level"] = "Lv.{lv,int}",
        ["hero.power"] = "Power {power,int}",
        ["march.speed"] = "March speed {rate,percent,abs/f1}",
        ["alliance.welcome"] = "Welcome to the alliance, {name,string}!",
        ["language.name"] = "English",
    },
}

I18N = I18N or {}
I18N.Languages = languages

-- Switches the texts to a language ("" or an unknown one means Chinese) and refreshes every label.
function I18N.SetLanguage(lang)
    I18N.Language = languages[lang] and lang or "cn"
    I18N.Textset = languages[I18N.Language]
    Shell.LoadTextset()
    Shell.UpdateAllI18nLabel()
end

function I18N.UpdateText(label)
    local text = label:GetUIText()
    if text == nil then return end
    local value = Shell.GetText(label.TID)
    if label._params ~= nil and label._params ~= "" then
        local params, problem = json.decode(label._params)
        if params == nil then
            log(3, "I18N: label " .. label.TID .. " has _params that are no JSON: " .. tostring(problem))
        else
            value = Shell.Format(value, params)
        end
    end
    text.Content = value
end

-- The player's choice ("cn" or "en") is kept in the cookie store, which saves it in the data folder.
local Cookie = CS.Vantor.Cookie
local LANGUAGE_KEY = "language"
local FROM_LAUNCH = { zh = "cn", en = "en" }

-- Switches the language and keeps the choice for the next start.
function I18N.Choose(lang)
    I18N.SetLanguage(lang)
    Cookie.Set(LANGUAGE_KEY, I18N.Language)
end

-- The client's --lang for this run, else the kept choice, else the configured language.
Cookie.Keep(LANGUAGE_KEY)
I18N.SetLanguage(FROM_LAUNCH[CS.Halyard.GameLaunch.Language]
    or Cookie.Get(LANGUAGE_KEY, function() return CS.Vantor.AppConfig.LangId end))
CS.Vantor.Log.Info("Game: texts in {0}", I18N.Language)
return I18N

-- The main script: the shell runs it once the Lua module has started (and again after every reset).
local json = require("rapidjson")

InitRuns = (InitRuns or 0) + 1

-- Localised texts: the shell reads I18N.Textset and calls I18N.UpdateText(label).
I18N = {
    Textset = { ["login.title"] = "登录", ["login.ok"] = "OK" },
}

function I18N.UpdateText(label)
    label.text = I18N.Textset[label.key] or label.key
end

log(1, "Init " .. json.encode({ runs = InitRuns }))

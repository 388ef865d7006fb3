-- Shows a window template that has no script of its own (the controls, the input widgets) over the game, its
-- layout for the default window fitted to the screen; its "Panel/btnClose" takes it away and lets its bundle go.
local AssetFileLoader = CS.Halyard.AssetFileLoader
local Button = CS.Halyard.Host.UI.Button
local Canvas = CS.Halyard.Host.UI.Canvas
local Log = CS.Vantor.Log

-- Above the stacked windows, below the message box.
local SORTING_ORDER = 900

return function(name)
    local path = "ui/" .. string.lower(name)
    local instance
    local loader = AssetFileLoader.Load(path, function(ok, template)
        if ok then instance = template:Instantiate() end
    end, CS.Halyard.LoaderMode.Sync, "prefab")
    if instance == nil then
        Log.Error("Game: the window template {0} cannot be shown", path)
        if loader then loader:Release() end
        return
    end
    Log.Info("Game: {0} shown", path)
    CS.Vantor.UI.MyScaler.FitToScreen(instance)
    instance:GetComponent(Canvas).SortingOrder = SORTING_ORDER
    instance.Transform:Find("Panel"):Find("btnClose").SceneObject:GetComponent(Button).OnClick:AddListener(function()
        instance:Destroy()
        loader:Release()
        Log.Info("Game: {0} closed", path)
    end)
end

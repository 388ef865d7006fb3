-- The first-start tutorial: its steps, which one runs, the windows it can point into, and whether it was
-- finished or skipped (kept in the data folder through the cookie store, so a later start skips it; the
-- client's --reset-tutorial runs it again). It walks a new player through the city, onto the world map, a
-- march to the tile beside home, back to the city and into the chat.
--
-- A step names the window it runs over, how to find its target there, the hole's shape, how taps get through,
-- the text of the bubble, and what follows in the window once it is done. Windows tell the tutorial when they are shown: a step whose window is not open
-- yet waits for it.
local Cookie = CS.Vantor.Cookie
local GameLaunch = CS.Halyard.GameLaunch
local HostRuntime = CS.Halyard.Host.HostRuntime
local File = CS.System.IO.File
local Path = CS.System.IO.Path
local NormalUIManager = CS.NormalUIManager
local UIModule = CS.Vantor.UI.UIModule
local RectTransformUtility = CS.Halyard.Host.UI.RectTransformUtility
local Vector3 = CS.System.Numerics.Vector3
local Log = CS.Vantor.Log
local Texts = import("Boot.Texts")

local DONE_KEY = "tutorial.firstStart.done"
local DONE_FILE = "tutorial-first-start.done"

-- A target the window's table holds (a button outlet).
local function outlet(name)
    return function(window)
        local target = window[name]
        return target and target.SceneObject or nil
    end
end

-- A cell's tile on the world map: the grid recycles its tiles, so it is whichever item shows that cell now (none
-- before the map has laid out its tiles). The cell is given from the player's city.
local function tileFromHome(rows, columns)
    return function(map)
        local home, grid = map.mine, map.grid
        if home == nil or grid == nil or not grid.IsInited then return nil end
        local item = grid:GetShownItemByRowColumn(home.row + rows, home.column + columns)
        return item and item.SceneObject or nil
    end
end

-- After the tile's step the map holds that tile as the march's target, as if the player had tapped it there.
local function selectTile(map, tile)
    local camera = UIModule.Instance.UICamera
    local corners = tile.RectTransform:GetWorldCorners()
    local middle = Vector3((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2, 0)
    local screen = RectTransformUtility.WorldToScreenPoint(camera, middle)
    map:Select(camera, screen.X, screen.Y)
end

local Tutorial = {
    steps = {
        -- Only taps inside the hole reach the castle.
        { name = "city", window = "MainCity", target = "Castle", find = outlet("btnCastle"), shape = "circle", pass = "hole", text = "guideCity" },
        -- Only taps inside the hole reach the world-map button, which opens the map.
        { name = "map", window = "MainCity", target = "btnWorldMap", find = outlet("btnWorldMap"), shape = "rect", pass = "hole", text = "guideMap" },
        -- On the map: the first tap is passed on to the tile beside the player's city, which selects it.
        { name = "tile", window = "WorldMap", target = "tile beside home", find = tileFromHome(0, 2), shape = "rect", pass = "replay", text = "guideHome", after = selectTile },
        { name = "march", window = "WorldMap", target = "btnMarch", find = outlet("btnMarch"), shape = "rect", pass = "hole", text = "guideMarch" },
        { name = "back", window = "WorldMap", target = "btnBack", find = outlet("btnBack"), shape = "rect", pass = "hole", text = "guideBack" },
        { name = "chat", window = "MainCity", target = "btnChat", find = outlet("btnChat"), shape = "rect", pass = "hole", text = "guideChat" },
    },
    current = nil,
    -- The shown windows by name, as they told the tutorial.
    windows = {},
}

local function doneFile()
    return Path.Combine(HostRuntime.Current.Platform.PersistentDataPath, DONE_FILE)
end

-- The cookie holds the mark for this run; the data folder keeps it for the next starts.
function Tutorial.IsDone()
    return Cookie.Get(DONE_KEY, function()
        local done = File.Exists(doneFile())
        Cookie.Set(DONE_KEY, done)
        return done
    end)
end

local function markDone(done)
    Cookie.Set(DONE_KEY, done)
    if done then File.WriteAllText(doneFile(), "done\n")
    elseif File.Exists(doneFile()) then File.Delete(doneFile()) end
end

-- Runs the tutorial from its first step when it was not finished (or the client asked for it again).
function Tutorial.StartIfNeeded()
    if GameLaunch.ResetTutorial then
        GameLaunch.ResetTutorial = false
        markDone(false)
    end
    if Tutorial.IsDone() or Tutorial.current ~= nil then return end
    Tutorial.Show(1)
end

-- A window tells the tutorial it is shown (from its OnOpen); a step waiting for it goes on.
function Tutorial.WindowShown(name, window)
    Tutorial.windows[name] = window
    if Tutorial.view ~= nil then Tutorial.view:WindowShown(name) end
end

function Tutorial.HasWindow(name)
    return Tutorial.windows[name] ~= nil
end

function Tutorial.Show(index)
    local step = Tutorial.steps[index]
    Tutorial.current = index
    Log.Info("Guide: step {0} '{1}' shown", index, step.name)
    if Tutorial.view ~= nil then
        Tutorial.view:ShowStep(step)
    else
        NormalUIManager.Instance:OpenWindow("GuideView", nil, nil)
    end
end

function Tutorial.CurrentStep()
    return Tutorial.current and Tutorial.steps[Tutorial.current] or nil
end

-- The target of a step in its window, or nil while the window or the target is not there.
function Tutorial.Target(step)
    local window = Tutorial.windows[step.window]
    if window == nil then return nil end
    return step.find(window)
end

function Tutorial.Text(step)
    return Texts.Get(step.text)
end

-- The current step's target was used: the next step, or the end.
function Tutorial.StepDone()
    local index = Tutorial.current
    if index == nil then return end
    local step = Tutorial.steps[index]
    Log.Info("Guide: step {0} '{1}' done", index, step.name)
    if step.after ~= nil then
        local target = Tutorial.Target(step)
        if target ~= nil then step.after(Tutorial.windows[step.window], target) end
    end
    if index < #Tutorial.steps then
        Tutorial.Show(index + 1)
        return
    end
    Tutorial.Finish()
    Log.Info("Guide: tutorial finished")
end

-- The player skips the rest: the tutorial counts as done, as if finished.
function Tutorial.Skip()
    local index = Tutorial.current
    if index == nil then return end
    Log.Info("Guide: tutorial skipped at step {0} '{1}'", index, Tutorial.steps[index].name)
    Tutorial.Finish()
end

function Tutorial.Finish()
    Tutorial.current = nil
    markDone(true)
    NormalUIManager.Instance:CloseWindow("GuideView")
end

return Tutorial

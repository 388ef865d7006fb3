-- The first-start tutorial: its steps, which one runs, the windows it can point into, and whether it was
-- finished (kept in the data folder through the cookie store, so a later start skips it; the client's
-- --reset-tutorial runs it again).
--
-- A step names the window it runs over, how to find its target there, the hole's shape, how taps get through
-- and the text of the bubble. Windows tell the tutorial when they are shown: a step whose window is not open
-- yet waits for it.
local Cookie = CS.Vantor.Cookie
local GameLaunch = CS.Halyard.GameLaunch
local HostRuntime = CS.Halyard.Host.HostRuntime
local FindEx = CS.Halyard.FindEx
local File = CS.System.IO.File
local Path = CS.System.IO.Path
local NormalUIManager = CS.NormalUIManager
local Log = CS.Vantor.Log
local Texts = import("Boot.Texts")

local DONE_KEY = "tutorial.firstStart.done"
local DONE_FILE = "tutorial-first-start.done"

-- A target at a path below the window's root.
local function child(path)
    return function(window)
        local found = FindEx.FindChild(window.Controller.transform, path, false, true)
        return found and found.SceneObject or nil
    end
end

-- The player's city tile on the world map: the grid recycles its tiles, so it is whichever item shows that cell
-- now (none before the map has laid out its tiles).
local function homeTile(map)
    local home, grid = map.mine, map.grid
    if home == nil or grid == nil or not grid.IsInited then return nil end
    local item = grid:GetShownItemByRowColumn(home.row, home.column)
    return item and item.SceneObject or nil
end

local Tutorial = {
    steps = {
        -- Only taps inside the hole reach the castle.
        { name = "city", window = "MainCity", target = "Castle", find = child("Castle"), shape = "circle", pass = "hole", text = "guideCity" },
        -- Only taps inside the hole reach the world-map button, which opens the map.
        { name = "map", window = "MainCity", target = "btnWorldMap", find = child("btnWorldMap"), shape = "rect", pass = "hole", text = "guideMap" },
        -- On the map: the first tap is passed on to the player's city tile and ends the tutorial.
        { name = "home", window = "WorldMap", target = "home city tile", find = homeTile, shape = "rect", pass = "replay", text = "guideHome" },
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
    Log.Info("Guide: step {0} '{1}' done", index, Tutorial.steps[index].name)
    if index < #Tutorial.steps then
        Tutorial.Show(index + 1)
        return
    end
    Tutorial.current = nil
    markDone(true)
    NormalUIManager.Instance:CloseWindow("GuideView")
    Log.Info("Guide: tutorial finished")
end

return Tutorial

-- The first-start tutorial: its steps, which one runs, and whether it was finished (kept in the data folder
-- through the cookie store, so a later start skips it; the client's --reset-tutorial runs it again).
--
-- A step names the window it runs over, the path of its target button in that window, the hole's shape, how
-- taps get through and the text of the bubble. The last step is the one on the world map: until the map
-- window lands it points at the main city's watchtower; to move it onto the map, set its window to the map's
-- window name and its target to the path of the player's city tile there.
local Cookie = CS.Vantor.Cookie
local GameLaunch = CS.Halyard.GameLaunch
local HostRuntime = CS.Halyard.Host.HostRuntime
local File = CS.System.IO.File
local Path = CS.System.IO.Path
local NormalUIManager = CS.NormalUIManager
local Log = CS.Vantor.Log
local Texts = import("Boot.Texts")

local DONE_KEY = "tutorial.firstStart.done"
local DONE_FILE = "tutorial-first-start.done"

local Tutorial = {
    steps = {
        -- Only taps inside the hole reach the castle.
        { name = "city", window = "MainCity", target = "Castle", shape = "circle", pass = "hole", side = 3, text = "guideCity" },
        -- The map step: the first tap anywhere is passed on to the target.
        { name = "map", window = "MainCity", target = "Tower", shape = "rect", pass = "replay", side = 3, text = "guideMap" },
    },
    current = nil,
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
function Tutorial.StartIfNeeded(window)
    if GameLaunch.ResetTutorial then
        GameLaunch.ResetTutorial = false
        markDone(false)
    end
    if Tutorial.IsDone() or Tutorial.current ~= nil then return end
    Tutorial.windows = { [window.name] = window }
    Tutorial.Show(1)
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

-- The target of the current step: the button at its path in its window.
function Tutorial.Target(step)
    local window = Tutorial.windows[step.window]
    if window == nil then return nil end
    local found = CS.Halyard.FindEx.FindChild(window.Controller.transform, step.target, false, true)
    return found and found.SceneObject or nil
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

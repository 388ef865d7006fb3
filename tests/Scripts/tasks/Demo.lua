-- A script that uses the shell the way game scripts do: a task chain, an engine event, JSON.
local json = require("rapidjson")
local VAsync = CS.Vantor.VAsync
local AppEngine = CS.Vantor.AppEngine

local Demo = { steps = {}, frames = 0 }

local function record(step) Demo.steps[#Demo.steps + 1] = step end

function Demo.OnFrame() Demo.frames = Demo.frames + 1 end

function Demo.Run()
    AppEngine.UpdateEvent:Add(Demo.OnFrame)
    Demo.chain = VAsync.Start(function(next)
        record("start")
        next()
    end)
        :WaitForFrames(2)
        :StepRoutine(function()
            record("routine")
            coroutine.yield()
            record("routine end")
        end)
        :Thread(function(next)
            record("thread")
            next()
        end)
        :Then(function()
            record("done")
            AppEngine.UpdateEvent:Remove(Demo.OnFrame)
            Demo.report = json.encode({ steps = Demo.steps, frames = Demo.frames }, { sort_keys = true })
        end)
end

return Demo

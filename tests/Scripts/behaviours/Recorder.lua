-- A Lua-backed component that writes every life-cycle call into the global list Calls.
Calls = Calls or {}
RecorderLoads = (RecorderLoads or 0) + 1

local Recorder = {}

function Recorder.Awake(self, component)
    Calls[#Calls + 1] = "Awake " .. component.LuaPath
    self.owner = component
end

function Recorder.Start() Calls[#Calls + 1] = "Start" end
function Recorder.Update() Calls[#Calls + 1] = "Update" end
function Recorder.LateUpdate() Calls[#Calls + 1] = "LateUpdate" end

function Recorder.OnDestroy(self, component)
    Calls[#Calls + 1] = "OnDestroy " .. tostring(self.owner == component)
end

return Recorder

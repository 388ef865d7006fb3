-- A window script ("UI.{0}.{0}"): the shell sets Controller and NormalUISetting, then calls OnInit.
local Sample = {}
Sample.__index = Sample

function Sample.new(controller)
    return setmetatable({ opened = 0 }, Sample)
end

function Sample:OnInit(controller)
    self.inited = self.Controller == controller
end

function Sample:OnOpen(...)
    self.opened = self.opened + 1
    self.args = { ... }
end

-- The close finishes only when next is called.
function Sample:BeforeClose(next)
    next()
end

function Sample:OnClose() self.closed = true end
function Sample:OnDestroy() self.destroyed = true end

return Sample

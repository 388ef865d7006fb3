-- The tutorial's window over the others: the darkening with its hole over the step's target, the bubble whose
-- arrow points at the target, and a bobbing star beside it. How taps reach the target is the step's: through the
-- hole only ("hole"), or the first tap anywhere passed on to it ("replay").
local Tutorial = import("Guide.Tutorial")
local Image = CS.Halyard.Host.UI.Image
local Button = CS.Halyard.Host.UI.Button
local RectTransformUtility = CS.Halyard.Host.UI.RectTransformUtility
local EventThrough = CS.Halyard.EventThrough
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Log = CS.Vantor.Log

local GuideView = {}
GuideView.__index = GuideView

local BUBBLE_GAP = 24

local function middle(a, b)
    return Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2, (a.Z + b.Z) / 2)
end

function GuideView.new(controller)
    return setmetatable({}, GuideView)
end

function GuideView:OnInit(controller)
    -- The star's clip calls its relay at the bottom of each bob; the first tells the log the pointer moves.
    self.handEvents.EventString:Add(function(key)
        if self.bobbing then return end
        self.bobbing = true
        Log.Info("Guide: pointer star {0}", key)
    end)
end

function GuideView:OnOpen(data)
    Tutorial.view = self
    self:ShowStep(Tutorial.steps[Tutorial.current])
end

-- Screen point of a world point, and that point in the reference layer of this window.
function GuideView:ToLayer(world)
    local canvas = self.Controller.Canvas
    local camera = canvas.RootCanvas.WorldCamera
    local screen = RectTransformUtility.WorldToScreenPoint(camera, world)
    local layer = self.Controller.transform:Find("ReferenceLayer")
    local _, point = RectTransformUtility.ScreenPointToLocalPointInRectangle(layer, screen, camera)
    return point
end

function GuideView:ShowStep(step)
    self:Clear()
    local target = Tutorial.Target(step)
    if target == nil then
        Log.Error("Guide: step '{0}' has no target '{1}' in {2}", step.name, step.target, step.window)
        Tutorial.StepDone()
        return
    end
    local image = target:GetComponent(Image)
    local button = target:GetComponent(Button)
    local mask = step.shape == "circle" and self.circle or self.rect
    mask.SceneObject:SetActive(true)
    mask.Target = image
    mask:MoveToTarget()
    if step.pass == "hole" then
        mask.SceneObject:GetComponent(CS.Halyard.GuidanceEventPenetrate):SetTargetImage(image)
    else
        EventThrough.GET(mask.SceneObject):Init(target, EventThrough.Tp_Click, nil)
    end
    self.done = function() self:Finish(step, button) end
    button.OnClick:AddListener(self.done)
    self.button = button
    -- The window's canvas takes its scale before its first frame is drawn: the bubble is placed after that.
    CS.Vantor.VAsync.Start():WaitForFrames(1):Then(function()
        if self.button == button then self:PointAt(step, image) end
    end)
end

-- The bubble sits above the target with its arrow pointing down at the target's top; the star beside it.
function GuideView:PointAt(step, image)
    local corners = image.RectTransform:GetWorldCorners()
    local top = self:ToLayer(middle(corners[1], corners[2]))
    local right = self:ToLayer(middle(corners[2], corners[3]))
    self.txtTip.Content = Tutorial.Text(step)
    self.bubble:SetArrowPos(step.side, 200)
    self.bubble:MoveToPoint(Vector2(top.X, top.Y + BUBBLE_GAP))
    self.hand.AnchoredPosition = Vector2(right.X + 40, right.Y)
end

function GuideView:Finish(step, button)
    if self.button ~= button then return end
    self:Clear()
    Tutorial.StepDone()
end

function GuideView:Clear()
    if self.button ~= nil then self.button.OnClick:RemoveListener(self.done) end
    self.button = nil
    self.circle:ResetBGWhite()
    self.rect:ResetBGWhite()
    self.circle.SceneObject:SetActive(false)
    self.rect.SceneObject:SetActive(false)
end

function GuideView:BeforeClose(next)
    next()
end

function GuideView:OnClose()
    Tutorial.view = nil
end

return GuideView

-- The tutorial's window over the others: the darkening with its hole over the step's target, the bubble whose
-- arrow points at the target, and a bobbing star beside it. How taps reach the target is the step's: through the
-- hole only ("hole", the target a button whose click ends the step), or the first tap anywhere passed on to the
-- target ("replay", which ends the step whatever the target is). The skip button above it all ends the tutorial.
local Tutorial = import("Guide.Tutorial")
local Texts = import("Boot.Texts")
local Image = CS.Halyard.Host.UI.Image
local Button = CS.Halyard.Host.UI.Button
local RectTransformUtility = CS.Halyard.Host.UI.RectTransformUtility
local EventThrough = CS.Halyard.EventThrough
local GuidanceEventPenetrate = CS.Halyard.GuidanceEventPenetrate
local VAsync = CS.Vantor.VAsync
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local Log = CS.Vantor.Log
local Helper = CS.Halyard.Helper
local AppEngine = CS.Vantor.AppEngine

local GuideView = {}
GuideView.__index = GuideView

local BUBBLE_GAP = 24
-- The bubble's arrow is on its bottom side, pointing down at the target.
local ARROW_DOWN = 3
-- How far the bubble keeps from the window's edges and the star from the target, in the reference layer's units.
local EDGE_MARGIN = 16
local STAR_GAP = 40
-- Frames a shown window gets to lay out the step's target (the map shows its tiles a frame or two after opening).
local TARGET_FRAMES = 30

local function middle(a, b)
    return Vector3((a.X + b.X) / 2, (a.Y + b.Y) / 2, (a.Z + b.Z) / 2)
end

local function clamp(value, low, high)
    return math.max(low, math.min(high, value))
end

function GuideView.new(controller)
    return setmetatable({}, GuideView)
end

function GuideView:OnInit(controller)
    self.layer = self.Controller.transform:Find("ReferenceLayer")
    self.txtSkip.Content = Texts.Get("skipGuide")
    self.btnSkip.OnClick:AddListener(function()
        self:Clear()
        Tutorial.Skip()
    end)
    -- The star's clip calls its relay at the bottom of each bob; the first tells the log the pointer moves.
    self.handEvents.EventString:Add(function(key)
        if self.bobbing then return end
        self.bobbing = true
        Log.Info("Guide: pointer star {0}", key)
    end)
end

function GuideView:OnOpen(data)
    Tutorial.view = self
    self.follow = self.follow or function() self:FollowScreen() end
    AppEngine.UpdatePer300msEvent:Add(self.follow)
    self:ShowStep(Tutorial.CurrentStep())
end

-- A desktop window that changes shape moves the step's target: the hole, the bubble and the star go after it.
function GuideView:FollowScreen()
    local step, image = self.step, self.targetImage
    if step == nil or image == nil then return end
    local area = self.layer.Rect
    if area.Width == self.layerWidth and area.Height == self.layerHeight then return end
    self.layerWidth, self.layerHeight = area.Width, area.Height
    self.mask:MoveToTarget()
    self:PointAt(step, image)
end

-- Screen point of a world point, and that point in the reference layer of this window.
function GuideView:ToLayer(world)
    local canvas = self.Controller.Canvas
    local camera = canvas.RootCanvas.WorldCamera
    local screen = RectTransformUtility.WorldToScreenPoint(camera, world)
    local _, point = RectTransformUtility.ScreenPointToLocalPointInRectangle(self.layer, screen, camera)
    return point
end

-- Shows the step over its window; until the window is shown the overlay stays away, so the screen below stays usable.
function GuideView:ShowStep(step)
    self:Clear()
    self.step = step
    self.waitingFor = nil
    if not Tutorial.HasWindow(step.window) then
        self.waitingFor = step.window
        Log.Info("Guide: step '{0}' waits for {1}", step.name, step.window)
        return
    end
    self:FindTarget(step, TARGET_FRAMES)
end

function GuideView:WindowShown(name)
    if self.waitingFor ~= name then return end
    self:ShowStep(self.step)
end

-- The target may come a few frames after its window: the screen stays dark, taking every tap, while it is looked for.
function GuideView:FindTarget(step, frames)
    if self.step ~= step then return end
    local target = Tutorial.Target(step)
    if target ~= nil then
        self:Highlight(step, target)
    elseif frames > 0 then
        self:Mask(step):ResetBGBlack()
        VAsync.Start():WaitForFrames(1):Then(function() self:FindTarget(step, frames - 1) end)
    else
        Log.Error("Guide: step '{0}' has no target '{1}' in {2}", step.name, step.target, step.window)
        self:Clear()
        Tutorial.StepDone()
    end
end

-- The mask of the step's shape, shown and taking every tap until the step says which get through.
function GuideView:Mask(step)
    local mask = step.shape == "circle" and self.circle or self.rect
    mask.SceneObject:SetActive(true)
    mask.SceneObject:GetComponent(Image).RaycastTarget = true
    mask.SceneObject:GetComponent(GuidanceEventPenetrate):SetTargetImage(nil)
    return mask
end

function GuideView:Highlight(step, target)
    local image = target:GetComponent(Image)
    local mask = self:Mask(step)
    if step.pass == "hole" then
        local button = target:GetComponent(Button)
        if button == nil then
            Log.Error("Guide: step '{0}' lets taps through its hole, but its target '{1}' is no button", step.name, step.target)
            self:Finish(step)
            return
        end
        mask.SceneObject:GetComponent(GuidanceEventPenetrate):SetTargetImage(image)
        self.done = function() self:Finish(step) end
        button.OnClick:AddListener(self.done)
        self.button = button
        -- The button to tap breathes until the step ends, so the eye finds it.
        Helper.BodyBreath(target.Transform)
        self.breathing = target.Transform
    else
        EventThrough.GET(mask.SceneObject):Init(target, EventThrough.Tp_Click, function() self:Finish(step) end)
    end
    mask.Target = image
    mask:MoveToTarget()
    self.mask, self.targetImage = mask, image
    self.layerWidth, self.layerHeight = self.layer.Rect.Width, self.layer.Rect.Height
    -- The window's canvas takes its scale before its first frame is drawn: the bubble is placed after that.
    VAsync.Start():WaitForFrames(1):Then(function()
        if self.step == step then self:PointAt(step, image) end
    end)
end

-- The bubble sits above the target with its arrow pointing down at the target's top, inside the window (the arrow
-- slides along the bubble's edge to stay over the target); the star beside the target, on the side with room.
function GuideView:PointAt(step, image)
    local corners = image.RectTransform:GetWorldCorners()
    local top = self:ToLayer(middle(corners[1], corners[2]))
    local left = self:ToLayer(middle(corners[0], corners[1]))
    local right = self:ToLayer(middle(corners[2], corners[3]))
    local area = self.layer.Rect
    local width = self.bubble.WhiteBg.RectTransform.SizeDelta.X
    local arrowEdge = self.bubble.BgRightOffset
    local bubbleLeft = clamp(top.X - width / 2, area.XMin + EDGE_MARGIN, area.XMax - EDGE_MARGIN - width)
    local along = clamp(top.X - bubbleLeft - arrowEdge, 0, width - 2 * arrowEdge)
    self.txtTip.Content = Tutorial.Text(step)
    self.bubble.SceneObject:SetActive(true)
    self.hand.SceneObject:SetActive(true)
    self.bubble:SetArrowPos(ARROW_DOWN, along)
    self.bubble:MoveToPoint(Vector2(top.X, top.Y + BUBBLE_GAP))
    local away = self.hand.SizeDelta.X / 2 + STAR_GAP
    local x = right.X + away
    if x + away > area.XMax then x = left.X - away end
    self.hand.AnchoredPosition = Vector2(x, right.Y)
    Log.Info("Guide: step '{0}' points at {1}", step.name, step.target)
end

function GuideView:Finish(step)
    if self.step ~= step then return end
    self:Clear()
    Tutorial.StepDone()
end

function GuideView:Clear()
    if self.button ~= nil then self.button.OnClick:RemoveListener(self.done) end
    if self.breathing ~= nil then
        Helper.DoKill(self.breathing)
        Helper.SetLocalScale(self.breathing, 1, 1, 1)
        self.breathing = nil
    end
    self.button = nil
    self.step = nil
    self.targetImage = nil
    self.circle:ResetBGWhite()
    self.rect:ResetBGWhite()
    self.circle.SceneObject:SetActive(false)
    self.rect.SceneObject:SetActive(false)
    self.bubble.SceneObject:SetActive(false)
    self.hand.SceneObject:SetActive(false)
end

function GuideView:BeforeClose(next)
    next()
end

function GuideView:OnClose()
    AppEngine.UpdatePer300msEvent:Remove(self.follow)
    Tutorial.view = nil
end

return GuideView

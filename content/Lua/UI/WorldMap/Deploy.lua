-- The troops panel: its unit icon is dragged onto the map and stationed on the tile it is let go over, which
-- clears the fog round it. While it is dragged a trail follows it, the route from home to the tile under it is
-- drawn, and resting on the panel tells what to do; dropped on the bars, off the map or too far from home, it
-- goes back. The shell's DragDropObj reports the drag; this script moves the icon.
local Vector2 = CS.System.Numerics.Vector2
local Vector3 = CS.System.Numerics.Vector3
local RectTransformUtility = CS.Halyard.Host.UI.RectTransformUtility
local Instantiation = CS.Halyard.Host.Templates.Instantiation
local GridHelper = CS.Halyard.GridHelper
local MarchingLine = CS.Halyard.MarchingLine
local VAsync = CS.Vantor.VAsync
local Texts = import("Boot.Texts")

-- Cells from home a unit may be stationed within.
local RANGE = 12
local BACK_SECONDS = 0.25
local FAR = 100

local Deploy = {}
Deploy.__index = Deploy

function Deploy.new(map)
    local self = setmetatable({ map = map, icon = map.unitIcon, slot = map.unitIcon.SceneObject.RectTransform.AnchoredPosition }, Deploy)
    self.rect = self.icon.SceneObject.RectTransform
    self.preview = map.preview
    self.previewTo = self.preview.Transform:Find("To")
    self.previewFrom = self.preview.Transform:Find("From")
    self.trail = map.unitTrail
    -- The trail sits just in front of the canvases' plane: at the markers' order it draws over them, under the bars.
    self.trail.Transform.LocalPosition = Vector3(0, 0, -100)
    map.txtSide.Content = Texts.Get("troops")
    map.txtUnit.Content = Texts.Get("dragUnit")
    self.icon:AddBeginDragEvent(function(camera, x, y) self:Begin(camera, x, y) end)
    self.icon:AddOnDragEvent(function(camera, x, y) self:Follow(camera, x, y) end)
    self.icon:AddDragEndEvent(function(camera, x, y) self:Drop(camera, x, y) end)
    self.icon:AddDragStayEvent(function() map.txtInfo.Content = Texts.Get("dragHint") end)
    self.icon:SetDragDistanceEvent(function() map.txtUnit.Content = Texts.Get("dropHere") end, FAR)
    self.icon:AddPointerDownEvent(function() map.txtInfo.Content = Texts.Get("dragHint") end)
    return self
end

function Deploy:Begin(camera, x, y)
    self.trail:Clear()
    self.trail.Emitting = true
    self.trail.SortingOrder = self.map:Order() + 1
    local home = self.map:CellCentre(self.map.home.row, self.map.home.column)
    self.previewFrom.AnchoredPosition = home
    self.previewTo.AnchoredPosition = home
    self.preview.Transform:Find("Line").SceneObject:GetComponent(MarchingLine).Line.SortingOrder = self.map:Order()
    self:Follow(camera, x, y)
end

-- The icon under the pointer, and the route to the tile there when it is one a unit may go to.
function Deploy:Follow(camera, x, y)
    local side = self.map.side
    local ok, at = RectTransformUtility.ScreenPointToLocalPointInRectangle(side, Vector2(x, y), camera)
    if ok then
        local r = side.Rect
        self.rect.AnchoredPosition = Vector2(at.X - (r.X + r.Width / 2), at.Y - (r.Y + r.Height / 2))
    end
    local row, column = self:Target(camera, x, y)
    self.preview:SetActive(row ~= nil)
    if row ~= nil then self.previewTo.AnchoredPosition = self.map:CellCentre(row, column) end
end

-- The cell the icon would be stationed on: over the map, not over the bars, within range of home.
function Deploy:Target(camera, x, y)
    local point = Vector2(x, y)
    for _, bar in ipairs(self.map.bars) do
        if RectTransformUtility.RectangleContainsScreenPoint(bar, point, camera) then return nil end
    end
    local row, column = self.map:CellAt(camera, x, y)
    if row == nil then return nil end
    local home = self.map.home
    if not GridHelper.IsInCircle(home.column, home.row, RANGE, column, row) then return nil, "far" end
    return row, column
end

function Deploy:Drop(camera, x, y)
    self.preview:SetActive(false)
    self.trail.Emitting = false
    self.trail:Clear()
    self.map.txtUnit.Content = Texts.Get("dragUnit")
    local row, column = self:Target(camera, x, y)
    if row ~= nil then
        self:Station(row, column)
    elseif column == "far" then
        self.map.txtInfo.Content = Texts.Get("outOfRange", RANGE)
    end
    -- Back to the panel; no new drag until it is there.
    self.icon:BeginTween()
    self.rect:TweenAnchoredPosition(self.slot, BACK_SECONDS)
    VAsync.Start(function() end):WaitForSeconds(BACK_SECONDS):Then(function() self.icon:EndTween() end)
end

function Deploy:Station(row, column)
    local unit = Instantiation.Instantiate(self.map.unitTemplate, self.map.units)
    unit:SetActive(true)
    unit.RectTransform.AnchoredPosition = self.map:CellCentre(row, column)
    if self.map.fog then self.map.fog:Reveal(row, column) end
    self.map.txtInfo.Content = Texts.Get("stationed", row, column)
    self.map:Log("Game: world map unit stationed at ({0}, {1})", row, column)
end

return Deploy

-- The land round the home city: farm plots and a fenced pasture on the diamond images, a field of two plot units
-- that only takes clicks inside its parallelogram, a meadow, and the supply road rolling up to the castle, all
-- mesh-built images of the shell. Offsets are content units from the middle of the home cell, y up.
local Vector2 = CS.System.Numerics.Vector2
local LandImage = CS.Halyard.LandImage
local Button = CS.Halyard.Host.UI.Button

-- Diamond plots of 76 x 76 meet edge to edge 63.3 across and 42.9 up from one another.
local layout = {
    Road = { 0, -66 },
    FarmA = { -150, -400 },
    FarmB = { -86.7, -357.1 },
    FarmC = { -213.3, -357.1 },
    Pasture = { -150, -314.3 },
    Field = { 110, -430 },
    Meadow = { 190, -280 },
}

local Land = {}

function Land.Place(land, centre, onField)
    for name, offset in pairs(layout) do
        land:Find(name).AnchoredPosition = Vector2(centre.X + offset[1], centre.Y + offset[2])
    end
    -- The middle farm leans a little more, as a field on a slope would.
    land:Find("FarmA").SceneObject:GetComponent(LandImage):SetDataByAngle(0.8336, 0.5645)
    -- The field takes its presses itself; a drag that starts on it still pans the map.
    land:Find("Field").SceneObject:GetComponent(Button).OnClick:AddListener(onField)
end

return Land

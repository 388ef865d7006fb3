-- Pops the reward up from a button: at the button's height but the middle of the window it sits in, since a panel
-- centred on a button near an edge would run off the screen.
local NormalUIManager = CS.NormalUIManager

return function(button, window, sortingOrder)
    local at = button.Transform.Position
    local middle = window.transform.Position
    NormalUIManager.Instance:JumpOut(CS.System.Numerics.Vector2(middle.X, at.Y), 0, "RewardPopup", sortingOrder)
end

-- Pops a window up from a button: at the button's height but the middle of the window it sits in, since a panel
-- centred on a button near an edge would run off the screen (the shell moves it inside the screen as well).
local NormalUIManager = CS.NormalUIManager

return function(name, button, window, sortingOrder)
    local at = button.Transform.Position
    local middle = window.transform.Position
    NormalUIManager.Instance:JumpOut(CS.System.Numerics.Vector2(middle.X, at.Y), 0, name, sortingOrder)
end

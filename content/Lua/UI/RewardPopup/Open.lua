-- Pops the reward up from a button of a window.
local popUp = import("Boot.PopUp")

return function(button, window, sortingOrder)
    popUp("RewardPopup", button, window, sortingOrder)
end

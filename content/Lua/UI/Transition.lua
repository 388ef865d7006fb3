-- Screens that come and go over the city fade: in as they open, out before they close. The fade is a canvas
-- group on the window's root, made the first time. A window fading in takes taps at once; one fading out
-- takes none, as it is on its way out.
local CanvasGroup = CS.Halyard.Host.UI.CanvasGroup
local VAsync = CS.Vantor.VAsync

local FADE_SECONDS = 0.25

local Transition = {}

local function group(window)
    local root = window.Controller.transform.SceneObject
    return root:GetComponent(CanvasGroup) or root:AddComponent(CanvasGroup)
end

function Transition.FadeIn(window)
    local fade = group(window)
    fade.Alpha = 0
    fade.BlocksRaycasts = true
    fade:TweenAlpha(1, FADE_SECONDS)
end

-- Fades the window out, then calls next (a window's BeforeClose hands its next here).
function Transition.FadeOut(window, next)
    local fade = group(window)
    fade.BlocksRaycasts = false
    fade:TweenAlpha(0, FADE_SECONDS)
    VAsync.Start():WaitForSeconds(FADE_SECONDS):Then(next)
end

return Transition

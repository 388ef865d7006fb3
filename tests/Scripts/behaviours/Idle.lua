-- A Lua-backed component with no per-frame functions: the component only looks them up.
IdleLoads = (IdleLoads or 0) + 1
return {
    Awake = function() IdleAwakes = (IdleAwakes or 0) + 1 end,
}

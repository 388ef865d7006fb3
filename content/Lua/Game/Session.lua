-- The player's session with the game server, over Boot.Server's connection: login, the player's city and
-- resources, the world and alliance chat, every player's marches and their arrivals, the fog regions the
-- server has revealed, and the server's clock. Windows subscribe with Session.On and read the rest from here.
-- After a reconnect the session logs in again with the same name, and the server gives the same player back.
local HostRuntime = CS.Halyard.Host.HostRuntime
local VAsync = CS.Vantor.VAsync
local Log = CS.Vantor.Log
local Server = import("Boot.Server")
local Cookie = CS.Vantor.Cookie
local GameLaunch = CS.Halyard.GameLaunch

-- How often the clock is synchronised again while connected.
local SYNC_SECONDS = 30
local ROOMS = { world = true, alliance = true }
-- Lines kept of each room, as the client's chat settings (Setting/Client.txt, chat.max_lines) have it.
local MAX_LINES = 200

local Session = { player = nil }

local handlers = {}
local history = { world = {}, alliance = {} }
local marches = {}
local regions = {}
local players = {}
-- Server seconds minus host seconds; the best estimate so far and the round trip it came with.
local offset, offsetTrip = 0, math.huge
local name = nil
local started = false

local function hostNow()
    return HostRuntime.Current.Time.RealTimeSinceStartup
end

-- Calls every handler of an event; one that fails is logged and the others still run.
local function emit(event, ...)
    local list = handlers[event]
    if list == nil then return end
    for _, fn in ipairs({ table.unpack(list) }) do
        local ok, failure = pcall(fn, ...)
        if not ok then Log.Error("Game: a session {0} handler failed: {1}", event, tostring(failure)) end
    end
end

-- Subscribes to an event; returns the function that unsubscribes.
function Session.On(event, fn)
    local list = handlers[event]
    if list == nil then
        list = {}
        handlers[event] = list
    end
    table.insert(list, fn)
    return function()
        for i, f in ipairs(list) do
            if f == fn then
                table.remove(list, i)
                return
            end
        end
    end
end

-- The server's time in seconds, from the last synchronisation.
function Session.Now()
    return hostNow() + offset
end

-- The lines of a room so far, oldest first.
function Session.History(room)
    return history[room] or {}
end

-- Every player's marches under way, in the order they started.
function Session.Marches()
    local list = {}
    for _, m in pairs(marches) do list[#list + 1] = m end
    table.sort(list, function(a, b) return a.start < b.start or (a.start == b.start and a.id < b.id) end)
    return list
end

-- Every player's public side, { id, name, cell = {x, y} }, by id order.
function Session.Players()
    local list = {}
    for _, p in pairs(players) do list[#list + 1] = p end
    table.sort(list, function(a, b) return a.id < b.id end)
    return list
end

-- The fog regions the server has revealed for this player: { x, y } each.
function Session.RevealedRegions()
    local list = {}
    for _, r in pairs(regions) do list[#list + 1] = r end
    return list
end

function Session.IsFogRevealed(x, y)
    return regions[x .. ":" .. y] ~= nil
end

function Session.SendChat(room, text)
    return Server.Send({ cmd = "chat", room = room, text = text })
end

-- Sends the player's army from the city to the cell (x column, y row); the server answers with a "march".
function Session.StartMarch(x, y)
    return Server.Send({ cmd = "march", x = x, y = y })
end

local function syncTime()
    Server.Send({ cmd = "time", client = hostNow() })
end

local function sendLogin()
    Log.Info("Game: logging in as {0}", name)
    Server.Send({ cmd = "login", name = name })
    syncTime()
end

local function addRegion(region)
    local key = region.x .. ":" .. region.y
    if regions[key] then return end
    regions[key] = { x = region.x, y = region.y }
    emit("fog", regions[key])
end

local function addLine(line)
    local lines = history[line.room]
    if lines == nil then return end
    lines[#lines + 1] = line
    if #lines > MAX_LINES then table.remove(lines, 1) end
    emit("chat", line)
end

local function addMarch(m)
    marches[m.id] = m
    emit("march", m)
end

local receive = {}

function receive.login(message)
    Session.player = message.player
    marches = {}
    for _, m in ipairs(message.marches or {}) do marches[m.id] = m end
    players = {}
    for _, p in ipairs(message.players or {}) do players[p.id] = p end
    Log.Info("Game: logged in as {0} (player {1}) at ({2}, {3})", message.player.name, message.player.id,
        message.player.cell.x, message.player.cell.y)
    emit("login", Session.player)
    emit("resources", Session.player.resources)
    for _, region in ipairs(message.fog or {}) do addRegion(region) end
    for _, m in ipairs(Session.Marches()) do emit("march", m) end
end

function receive.player(message)
    players[message.player.id] = message.player
    emit("player", message.player)
end

function receive.history(message)
    if not ROOMS[message.room] then return end
    history[message.room] = {}
    for _, line in ipairs(message.lines or {}) do addLine(line) end
end

function receive.chat(message)
    addLine(message.line)
end

function receive.march(message)
    addMarch(message.march)
end

function receive.arrival(message)
    local m = message.march
    marches[m.id] = nil
    emit("arrival", m, message.reward)
end

function receive.resources(message)
    if Session.player == nil then return end
    Session.player.resources = message.resources
    emit("resources", message.resources)
end

function receive.fog(message)
    addRegion(message.region)
end

-- The round trip halves either side of the server's reading; the shortest trip so far is the best estimate.
function receive.time(message)
    if type(message.client) ~= "number" or type(message.time) ~= "number" then return end
    local now = hostNow()
    local trip = now - message.client
    if trip <= offsetTrip * 2 then
        offset = message.time - (message.client + now) / 2
        offsetTrip = math.min(trip, offsetTrip)
    end
    emit("time", Session.Now())
end

function receive.error(message)
    Log.Warning("Game: the game server refused a request: {0}", tostring(message.error))
    emit("error", tostring(message.error))
end

local function start()
    if started then return end
    started = true
    Server.Listen("status", function(text) emit("state", text) end)
    Server.Listen("connect", function()
        if name then sendLogin() end
    end)
    Server.Listen("lost", function()
        -- A new connection may take another route: its clock is measured afresh.
        offsetTrip = math.huge
    end)
    Server.Listen("message", function(message)
        local fn = receive[message.cmd]
        if fn then fn(message) end
    end)
    local function resync()
        VAsync.Start():WaitForSeconds(SYNC_SECONDS):Then(function()
            if Server.IsConnected() then syncTime() end
            resync()
        end)
    end
    resync()
end

-- The name to log in with: the client's --player (kept for the next start), else the kept one, else "Player 1".
local NAME_KEY = "player.name"
function Session.PlayerName()
    Cookie.Keep(NAME_KEY)
    if GameLaunch.PlayerName ~= "" then
        Cookie.Set(NAME_KEY, GameLaunch.PlayerName)
        return GameLaunch.PlayerName
    end
    return Cookie.Get(NAME_KEY, function() return "Player 1" end)
end

-- Logs in with the player's name: at once when connected, else as soon as the connection is there.
function Session.Login(playerName)
    name = playerName
    start()
    if Server.IsConnected() then sendLogin() else Server.Connect() end
end

return Session

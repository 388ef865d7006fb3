-- The connection to the game server: where it is (the client's --server, else the sample's default), a hello
-- once connected, and a box offering to reconnect when it cannot connect or the connection drops (a server
-- that goes silent after a request counts as dropped). Messages that are not payloads are logged, never read.
-- The game's own layer (Game.Session) sends JSON tables through it and hears every message decoded.
local NetworkManager = CS.Halyard.NetworkManager
local GameLaunch = CS.Halyard.GameLaunch
local VAsync = CS.Vantor.VAsync
local Log = CS.Vantor.Log
local json = require("rapidjson")
local Texts = import("Boot.Texts")
local Dialogs = import("Boot.Dialogs")

local DEFAULT_HOST, DEFAULT_PORT = "127.0.0.1", 7001
local CONNECT_SECONDS = 5

local Server = { status = nil }

-- Who hears what: "connect" and "lost" (no argument), "message" (the decoded table and its text), "status"
-- (the connection's text for the player, as Server.status gets it).
local listeners = { connect = {}, message = {}, lost = {}, status = {} }

local function tell(kind, ...)
    for _, fn in ipairs(listeners[kind]) do
        local ok, failure = pcall(fn, ...)
        if not ok then Log.Error("Game: a {0} listener of the server connection failed: {1}", kind, tostring(failure)) end
    end
end

-- Adds a listener of "connect", "message", "lost" or "status".
function Server.Listen(kind, fn)
    table.insert(assert(listeners[kind], "no such server event: " .. tostring(kind)), fn)
end

local function address()
    if GameLaunch.ServerHost ~= "" then return GameLaunch.ServerHost, GameLaunch.ServerPort end
    return DEFAULT_HOST, DEFAULT_PORT
end

local function show(text)
    if Server.status then Server.status(text) end
    tell("status", text)
end

local function offerReconnect(message)
    show(message)
    Dialogs.Show({
        message = message,
        ok = Texts.Get("reconnect"),
        cancel = Texts.Get("quit"),
        onOk = function() Server.Connect() end,
        onCancel = function() CS.Halyard.Host.HostRuntime.Current:RequestQuit() end,
        autoDelay = 1,
    })
end

local attempt = 0
local subscribed = false
-- "idle", "connecting" or "connected": a second Connect while one is under way or done changes nothing.
local state = "idle"

local function subscribe(manager)
    if subscribed then return end
    subscribed = true
    manager.OnConnectEvent:Add(function()
        local host, port = address()
        state = "connected"
        Log.Info("Game: connected to the game server {0}:{1}", host, port)
        show(Texts.Get("connected"))
        manager:Send(json.encode({ cmd = "echo", hello = "main city" }))
        tell("connect")
    end)
    manager.OnReceiveEvent:Add(function(text)
        Log.Info("Game: the game server says {0}", text)
        local message = json.decode(text)
        if type(message) == "table" and type(message.cmd) == "string" then tell("message", message, text) end
    end)
    manager.OnBadMessageEvent:Add(function(reason)
        Log.Warning("Game: the game server sent a message the client cannot read: {0}", reason)
    end)
    manager.OnDisconnectEvent:Add(function()
        state = "idle"
        Log.Warning("Game: the connection to the game server was lost")
        tell("lost")
        offerReconnect(Texts.Get("disconnected"))
    end)
end

function Server.IsConnected()
    return state == "connected"
end

-- Sends a table as JSON; false when there is no connection to send it on.
function Server.Send(message)
    if state ~= "connected" then return false end
    NetworkManager.Instance:Send(json.encode(message))
    return true
end

function Server.Connect()
    if state ~= "idle" then return end
    local manager = NetworkManager.Instance
    subscribe(manager)
    local host, port = address()
    attempt = attempt + 1
    local this = attempt
    state = "connecting"
    show(Texts.Get("connecting"))
    Log.Info("Game: connecting to the game server {0}:{1}", host, port)
    manager:Connect(host, port)
    -- A refused connect reports nothing of its own: give it a few seconds.
    VAsync.Start():WaitForSeconds(CONNECT_SECONDS):Then(function()
        if this == attempt and not manager.IsConnect then
            state = "idle"
            Log.Warning("Game: no connection to the game server {0}:{1}", host, port)
            offerReconnect(Texts.Get("connectFailed", host .. ":" .. port))
        end
    end)
end

return Server

-- The lobby: connects to the game server, signs in, shows the player's name and balance and
-- answers the echo button. Message schemas come from the packaged descriptor set.
local pb = require("pb")
local log = require("sample.log")

local lobby = {}

local PROTO_ASSET = "Assets/Proto/game.pb"
local TEMPLATE = "Assets/Lobby/Templates/LobbyPanel.tpl"
local PACKAGE = "kv.sample."
local LOBBY_GROUP = "lobby"
local DISCONNECTED_EVENT = 60002
local NET_DETECTION_EVENT = 60006
local RECONNECT_SECONDS = 1.0

-- Settings of the lobby: a sign-in that has no answer within this many seconds (connect included)
-- is given up and the network check is shown.
lobby.settings = {
    loginTimeoutSeconds = 10,
}

-- Label paths inside the lobby panel.
lobby.PLAYER_LABEL = "Coins/Label"
lobby.ECHO_LABEL = "Answer"
local ECHO_BUTTON = "EchoButton"

lobby.labels = {}        -- label path -> text shown (kept also when no panel could be built)
lobby.state = "idle"     -- idle, connecting, signing-in, lobby, waiting, offline
lobby.player = nil
lobby.echoCount = 0
lobby.reconnects = 0

local handlers = {}      -- message id -> function(payload)
local uiHandlers = {}    -- UI handle id -> function(...)
local reconnectIn = nil
local loginLeft = nil      -- seconds the current sign-in may still take
local address = nil        -- "host:port" of the current attempt

local function id(name) return pb.enum(PACKAGE .. "MsgId", name) end

-- A member of a bound class, or nil when this build does not bind it.
local function bound(class, member)
    if class == nil then return nil end
    local ok, value = pcall(function() return class[member] end)
    if ok then return value end
    return nil
end

local function showText(path, text)
    lobby.labels[path] = text
    local write = lobby.labelWriter
    if write ~= nil and lobby.panel ~= nil then
        local target = UITools.GetGameObject(path, lobby.panel)
        if target ~= nil then write(target, text) end
    end
end

-- Writes the text of the label on the object.
function lobby.labelWriter(target, text)
    LabelText.SetText(target, text)
end

local function buildPanel()
    local instantiate = bound(KvVersionManager, "LoadAndInstance")
    if instantiate == nil then
        log.info("lobby: no template instantiation in this build; showing texts without a panel")
        return
    end
    lobby.panel = instantiate(TEMPLATE)
    -- The lobby takes over from the start-up loading view.
    local loading = Engine.SceneObject.Find("LoadingView")
    if loading ~= nil then UITools.ShowHide(loading, false) end
    local handle = UITools.AddEvtArg(lobby.panel, ECHO_BUTTON, "echo", "onClick")
    if handle ~= 0 then uiHandlers[handle] = lobby.sendEcho end
    -- The texts that arrived before the panel.
    for path, text in pairs(lobby.labels) do showText(path, text) end
end

-- The panel comes with the lobby group, downloaded on demand: built once the group is there.
local panelPending = false

local function requestPanel()
    if KvVersionManager.IsDownloaded(LOBBY_GROUP) then
        buildPanel()
        return
    end
    KvVersionManager.Download(LOBBY_GROUP)
    panelPending = true
end

local function serverAddress()
    local record = bound(AppData, "HotUpdateData")
    local url = record and record.ServerURL or ""
    local host, port = string.match(url, "^([^:]+):(%d+)$")
    if host == nil then error("lobby: no game server in the version record ('" .. tostring(url) .. "')") end
    return host, tonumber(port)
end

function lobby.connect()
    local host, port = serverAddress()
    -- A new connection starts in the clear; the login answer hands out its key.
    TcpManager.SetEncrypt(false, nil)
    lobby.state = "connecting"
    local tcp = TcpManager.getInstance()
    tcp.ConnectHandler = lobby.onConnected
    address = host .. ":" .. port
    -- One time limit for the whole sign-in, across the retries of a refused or lost connection.
    if loginLeft == nil then loginLeft = lobby.settings.loginTimeoutSeconds end
    tcp:connectWithIP(host, port)
    log.info("lobby: connecting to " .. address)
end

-- A sign-in without an answer in time: said once in the error log, the connection dropped and the
-- network check shown; its answer (retry or continue) starts a new sign-in.
local function giveUpLogin()
    loginLeft = nil
    reconnectIn = nil
    local stage = lobby.state == "signing-in" and "no answer to the sign-in" or "no connection"
    log.error("lobby: cannot sign in to " .. tostring(address) .. ": " .. stage .. " within "
        .. lobby.settings.loginTimeoutSeconds .. " s")
    TcpManager.getInstance():disConnect()
    lobby.state = "offline"
    showText(lobby.PLAYER_LABEL, "No connection")
    lobby.networkView = NetworkDetection.OpenNetworkDetection(false)
end

function lobby.onConnected()
    lobby.state = "signing-in"
    local bytes = pb.encode(PACKAGE .. "LoginReq", { user_id = "sample", token = "", device = "desktop", version = "1.0.0" })
    TcpManager.sendPbf(id("LOGIN_REQ"), bytes)
end

function lobby.sendEcho()
    lobby.echoCount = lobby.echoCount + 1
    TcpManager.sendPbf(id("ECHO_REQ"), pb.encode(PACKAGE .. "EchoReq", { text = "hello #" .. lobby.echoCount }))
end

local function onLogin(payload)
    local answer = pb.decode(PACKAGE .. "LoginResp", payload)
    if answer.code ~= 0 then error("lobby: sign-in refused: " .. tostring(answer.message)) end
    TcpManager.SetEncrypt(true, answer.session_key)
    lobby.player = { name = answer.nickname, coins = answer.coins }
    loginLeft = nil
    lobby.state = "lobby"
    showText(lobby.PLAYER_LABEL, string.format("%s  %d coins", answer.nickname, answer.coins))
    log.info("lobby: signed in as " .. answer.nickname)
end

local function onEcho(payload)
    local answer = pb.decode(PACKAGE .. "EchoResp", payload)
    showText(lobby.ECHO_LABEL, "Server: " .. answer.text)
end

local function onError(payload)
    local notice = pb.decode(PACKAGE .. "ErrorNotify", payload)
    log.info("lobby: server error " .. notice.code .. " for message " .. notice.msg_id .. ": " .. notice.message)
end

function lobby.start()
    pb.load(KvVersionManager.LoadBytesAsset(PROTO_ASSET))
    handlers[id("LOGIN_RESP")] = onLogin
    handlers[id("ECHO_RESP")] = onEcho
    handlers[id("ERROR_NOTIFY")] = onError
    showText(lobby.PLAYER_LABEL, "Signing in...")
    requestPanel()
    lobby.connect()
end

function lobby.onMessage(msgId, extra, payload)
    if msgId == NET_DETECTION_EVENT then
        -- Whatever the check found, the player's choice asks for another try.
        lobby.networkView = nil
        if lobby.state == "offline" then lobby.connect() end
        return
    end
    if msgId == DISCONNECTED_EVENT then
        -- A sign-in that timed out was dropped here on purpose: the network check is showing.
        if lobby.state == "offline" then return end
        log.info("lobby: connection lost (" .. tostring(payload) .. "); retrying in " .. RECONNECT_SECONDS .. " s")
        lobby.state = "waiting"
        showText(lobby.PLAYER_LABEL, "Disconnected")
        reconnectIn = RECONNECT_SECONDS
        return
    end
    local handler = handlers[msgId]
    if handler == nil then error("lobby: no handler for message " .. tostring(msgId)) end
    handler(payload)
end

function lobby.onUIEvent(handleId, ...)
    local handler = uiHandlers[handleId]
    if handler == nil then error("lobby: no handler for UI event " .. tostring(handleId)) end
    handler(...)
end

-- Registers a UI handler for a handle id the facade returned (also used by tests and tools).
function lobby.onHandle(handleId, fn) uiHandlers[handleId] = fn end

function lobby.update(deltaTime)
    if panelPending and KvVersionManager.IsDownloaded(LOBBY_GROUP) then
        panelPending = false
        buildPanel()
    end
    if loginLeft ~= nil then
        loginLeft = loginLeft - deltaTime
        if loginLeft <= 0 then giveUpLogin() end
    end
    if reconnectIn == nil then return end
    reconnectIn = reconnectIn - deltaTime
    if reconnectIn <= 0 then
        reconnectIn = nil
        lobby.reconnects = lobby.reconnects + 1
        lobby.connect()
    end
end

return lobby

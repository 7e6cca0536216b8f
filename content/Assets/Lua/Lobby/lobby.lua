-- The lobby: connects to the game server, signs in, shows the player's name, balance and avatar, the
-- language switch and the list of games, and answers the echo button. Message schemas come from the
-- packaged descriptor set.
local pb = require("pb")
local cjson = require("cjson.safe")
local log = require("sample.log")
local round = require("sample.round")
local texts = require("sample.texts")
local track = require("sample.track")

local lobby = {}

local PROTO_ASSET = "Assets/Proto/game.pb"
local TEMPLATE = "Assets/Lobby/Templates/LobbyPanel.tpl"
-- The network check's built-in panel, whose labels the label files translate under this path.
local NETWORK_VIEW = "UI/NetworkView"
local PACKAGE = "kv.sample."
local LOBBY_GROUP = "lobby"
local DISCONNECTED_EVENT = 60002
local NET_DETECTION_EVENT = 60006
local RECONNECT_SECONDS = 1.0

-- Settings of the lobby: a sign-in that has no answer within this many seconds (connect included)
-- is given up and the network check is shown. While signed in a heartbeat goes out every
-- heartbeatSeconds; when heartbeatMisses of them in a row had no message back, the connection counts
-- as lost (a server that froze: the connection stays up, nothing comes). A lost connection is tried
-- again at once and then every second; the network check shows when it is not back within
-- quietRetrySeconds.
lobby.settings = {
    loginTimeoutSeconds = 10,
    heartbeatSeconds = 5,
    heartbeatMisses = 3,
    quietRetrySeconds = 5,
}

-- A stored 1 under this key signs in with an account (the platform's sign-in) instead of as a guest.
lobby.SIGN_IN_KEY = "sample.signIn"
local SIGN_IN_RESULT = "AppleSignInResult"
-- The rewarded ad of the lobby's free-coins button and the ad notices the lobby listens to.
lobby.AD_PLACEMENT = "lobby_reward"
local AD_EVENTS = { "AdsInitSuccess", "RewardedAdLoaded", "RewardedAdReward", "RewardedAdClosed", "RewardedAdFailed" }
lobby.adRewards = 0      -- ads the server credited
-- The shop button's product (the store's id) and the store notices the lobby listens to.
lobby.SHOP_PRODUCT = "com.kv.gold.medium"
local STORE_EVENTS = { "StoreInitResult", "StorePurchaseResult", "StoreConsumeResult" }
local VERIFY_COMMAND = "billingVerify"
lobby.purchases = 0      -- purchases the server credited
lobby.order = nil        -- the order being bought: { id, transaction }
lobby.account = nil      -- the signed-in account's name, none for a guest

-- Label paths inside the lobby panel.
lobby.PLAYER_LABEL = "Coins/Label"
lobby.ECHO_LABEL = "Answer"
local ECHO_BUTTON = "EchoButton"
lobby.NAME_LABEL = "Player/Name"
lobby.BALANCE_LABEL = "Player/Balance"
local LANGUAGE_BUTTON = "LanguageButton"
local LANGUAGE_KEY = "SelectLanguage"
-- The two languages of the switch, in switching order.
lobby.LANGUAGES = { "en", "es" }
-- What the lobby shows besides the game screens; hidden while a game is open.
local LOBBY_PARTS = { "Banner", "Title", "Player", "LanguageButton", "Coins", "EchoButton", "Answer", "Games", "ShopButton", "AdButton" }
local ITEM_SPACING = 104

-- The games of the list (sample.games); a test or tool may swap the table before the panel is built.
lobby.games = require("sample.games")
lobby.items = {}         -- game id -> its list item

lobby.labels = {}        -- label path -> text shown (kept also when no panel could be built)
local renders = {}       -- label path -> function that makes its text in the player's language
lobby.state = "idle"     -- idle, connecting, signing-in, lobby, waiting, offline
lobby.player = nil
lobby.echoCount = 0
lobby.reconnects = 0
lobby.heartbeats = 0     -- heartbeat answers received
lobby.losses = 0         -- signed-in connections lost

local handlers = {}      -- message id -> function(payload)
local uiHandlers = {}    -- UI handle id -> function(...)
local reconnectIn = nil
local loginLeft = nil      -- seconds the current sign-in may still take
local address = nil        -- "host:port" of the current attempt
local switching = false    -- a guest's connection is being dropped for an account's sign-in
-- While signed in: seconds to the next beat, beats sent since the last message, seconds since it.
local heartbeat = nil      -- { due, unanswered, silent }
local lostFor = nil        -- seconds since a signed-in connection was lost, until signed in again
local lossChecked = false  -- the network check was shown for this loss

local function id(name) return pb.enum(PACKAGE .. "MsgId", name) end

-- A member of a bound class, or nil when this build does not bind it.
local function bound(class, member)
    if class == nil then return nil end
    local ok, value = pcall(function() return class[member] end)
    if ok then return value end
    return nil
end

-- Shows the text that render makes on the label at path; a language switch makes it again.
local function showText(path, render)
    renders[path] = render
    local text = render()
    lobby.labels[path] = text
    local write = lobby.labelWriter
    if write ~= nil and lobby.panel ~= nil then
        local target = UITools.GetGameObject(path, lobby.panel)
        if target ~= nil then write(target, text) end
    end
end

-- A text of the label files (sample.texts) on the label at path.
local function say(path, key, ...)
    local args, count = { ... }, select("#", ...)
    showText(path, function() return texts.get(key, unpack(args, 1, count)) end)
end

-- A text of the server's (a name, a number) on the label at path, the same in every language.
local function showRaw(path, text)
    showText(path, function() return text end)
end

local function showTexts()
    for path, render in pairs(renders) do showText(path, render) end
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
    round.panelReady(lobby.panel)
    -- The lobby takes over from the start-up loading view.
    local loading = Engine.SceneObject.Find("LoadingView")
    if loading ~= nil then UITools.ShowHide(loading, false) end
    local handle = UITools.AddEvtArg(lobby.panel, ECHO_BUTTON, "echo", "onClick")
    if handle ~= 0 then uiHandlers[handle] = lobby.sendEcho end
    lobby.onHandle(UITools.AddEvtArg(lobby.panel, LANGUAGE_BUTTON, "language", "onClick"), lobby.switchLanguage)
    lobby.onHandle(UITools.AddEvtArg(lobby.panel, "AdButton", "ad", "onClick"), lobby.showAd)
    lobby.onHandle(UITools.AddEvtArg(lobby.panel, "ShopButton", "shop", "onClick"), lobby.buy)
    lobby.buildList()
    if lobby.player ~= nil then
        lobby.showAvatar(lobby.player.avatar)
        track.lobby("start", lobby.player.coins)
    end
    -- The texts that arrived before the panel.
    showTexts()
end

-- A copy of one of the panel's stock sprites (Sprites/<name>) under the object at path, in place of
-- what was there.
local function placeSprite(name, parent)
    local stock = UITools.GetGameObject("Sprites/" .. name, lobby.panel)
    if stock == nil or parent == nil then return nil end
    local old = UITools.GetChildObject("Picture", parent)
    if old ~= nil then Engine.EngineObject.DestroyNow(old) end
    return UITools.CloneGameObject(stock, parent, "Picture")
end

function lobby.showAvatar(avatar)
    if lobby.panel ~= nil then placeSprite(avatar or "avatar_guest", UITools.GetGameObject("Player/Avatar", lobby.panel)) end
end

-- One item per game, from the hidden prototype, one under the other in the scroll view.
function lobby.buildList()
    local list = UITools.GetGameObject("Games", lobby.panel)
    local prototype = UITools.GetGameObject("Games/Item", lobby.panel)
    for index, game in ipairs(lobby.games) do
        local item = UITools.CloneGameObject(prototype, list, "Game_" .. game.id)
        UITools.SetLocalPosition2(item, 0, 110 - (index - 1) * ITEM_SPACING)
        placeSprite(game.icon, UITools.GetChildObject("Icon", item))
        LabelText.SetText(UITools.GetChildObject("Title", item), texts.game(game))
        lobby.items[game.id] = item
        lobby.onHandle(UITools.AddEvtArg(item, "", "game_" .. game.id, "onClick"), function() lobby.openGame(game.id) end)
    end
    UITools.ShowHide(prototype, false)
end

function lobby.game(id)
    for _, game in ipairs(lobby.games) do
        if game.id == id then return game end
    end
    return nil
end

-- Opens a game of the list by its id (the list item's click).
function lobby.openGame(id)
    local game = lobby.game(id)
    if game == nil then error("lobby: no game '" .. tostring(id) .. "' in the list") end
    if lobby.state ~= "lobby" then return end
    round.open(game)
end

-- The other language of the switch: labels from its label file, language sprites by its code.
function lobby.switchLanguage()
    local current = LocalizationManager.GetPlayerLanguageShort()
    local next = lobby.LANGUAGES[1]
    for i, code in ipairs(lobby.LANGUAGES) do
        if code == current then next = lobby.LANGUAGES[i % #lobby.LANGUAGES + 1] end
    end
    track.languageSwitched(current, next)
    lobby.setLanguage(next)
end

function lobby.setLanguage(code)
    PrefsStore.SetString(LANGUAGE_KEY, code)
    lobby.language = code
    if lobby.panel ~= nil then
        LocalizationManager.ChangeGameObjectLanuage(TEMPLATE, lobby.panel, code)
        -- The scripts' texts in the new language; the player's own stay what the server said.
        showTexts()
        for _, game in ipairs(lobby.games) do
            local item = lobby.items[game.id]
            if item ~= nil then LabelText.SetText(UITools.GetChildObject("Title", item), texts.game(game)) end
        end
    end
    if lobby.networkView ~= nil then LocalizationManager.ChangeGameObjectLanuage(NETWORK_VIEW, lobby.networkView, code) end
end

function lobby.showLobby(shown)
    if shown then track.lobby("game", lobby.player and lobby.player.coins) end
    if lobby.panel == nil then return end
    for _, part in ipairs(LOBBY_PARTS) do
        local target = UITools.GetGameObject(part, lobby.panel)
        if target ~= nil then UITools.ShowHide(target, shown) end
    end
end

function lobby.setBalance(coins)
    if lobby.player == nil then return end
    lobby.player.coins = coins
    say(lobby.PLAYER_LABEL, "Lobby/PlayerCoins", lobby.player.name, coins)
    showRaw(lobby.BALANCE_LABEL, string.format("%d", coins))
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
    heartbeat = nil
    local tcp = TcpManager.getInstance()
    tcp.ConnectHandler = lobby.onConnected
    address = host .. ":" .. port
    -- One time limit for the whole sign-in, across the retries of a refused or lost connection.
    if loginLeft == nil then loginLeft = lobby.settings.loginTimeoutSeconds end
    tcp:connectWithIP(host, port)
    log.info("lobby: connecting to " .. address)
end

-- The network check, unless one is showing already (a choice closes it and clears networkView).
local function showNetworkCheck()
    if lobby.networkView ~= nil then return end
    lobby.networkView = NetworkDetection.OpenNetworkDetection(false)
    LocalizationManager.ChangeGameObjectLanuage(NETWORK_VIEW, lobby.networkView, texts.language())
end

-- A sign-in without an answer in time: said once in the error log, the connection dropped and the
-- network check shown; its answer (retry or continue) starts a new sign-in. After a lost connection, or
-- while a round waits for its answer, the retries go on by themselves, so the lobby (and the round) is
-- back as soon as the server is.
local function giveUpLogin()
    loginLeft = nil
    reconnectIn = nil
    local stage = lobby.state == "signing-in" and "no answer to the sign-in" or "no connection"
    log.error("lobby: cannot sign in to " .. tostring(address) .. ": " .. stage .. " within "
        .. lobby.settings.loginTimeoutSeconds .. " s")
    TcpManager.getInstance():disConnect()
    say(lobby.PLAYER_LABEL, "Lobby/NoConnection")
    showNetworkCheck()
    -- A connection that was signed in before (or a round) keeps being tried: the server may be back any moment.
    if round.pending() or lostFor ~= nil then
        lobby.state = "waiting"
        reconnectIn = RECONNECT_SECONDS
    else
        lobby.state = "offline"
    end
end

function lobby.onConnected()
    lobby.state = "signing-in"
    local bytes = pb.encode(PACKAGE .. "LoginReq", { user_id = "sample", token = "", device = "desktop", version = "1.0.0",
        account = lobby.account or "" })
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
    lobby.player = { name = answer.nickname, coins = answer.coins, guest = answer.guest, avatar = answer.avatar }
    loginLeft = nil
    lobby.state = "lobby"
    showRaw(lobby.NAME_LABEL, answer.nickname)
    lobby.setBalance(answer.coins)
    lobby.showAvatar(answer.avatar)
    log.info("lobby: signed in as " .. answer.nickname)
    heartbeat = { due = lobby.settings.heartbeatSeconds, unanswered = 0, silent = 0 }
    lostFor = nil
    lossChecked = false
    track.signedIn(answer)
    if lobby.panel ~= nil then track.lobby("start", answer.coins) end
    -- Back on line: the network check has nothing more to say, and a round without its answer is asked again.
    if lobby.networkView ~= nil then Engine.EngineObject.Destroy(lobby.networkView) end
    lobby.networkView = nil
    round.resume()
end

-- Asks the server for a round: ticket is the game's id, the bet and the pick ({ id, bet, choice }).
function lobby.sendPlay(ticket, key)
    TcpManager.sendPbf(id("PLAY_REQ"), pb.encode(PACKAGE .. "PlayReq", { game = ticket.id, bet = ticket.bet, choice = ticket.choice or "",
        round_key = key or "" }))
end

local function onPlay(payload)
    round.onAnswer(pb.decode(PACKAGE .. "PlayResp", payload))
end

local function onBalance(payload)
    lobby.setBalance(pb.decode(PACKAGE .. "BalanceResp", payload).coins)
end

local function onEcho(payload)
    local answer = pb.decode(PACKAGE .. "EchoResp", payload)
    say(lobby.ECHO_LABEL, "Lobby/Echo", answer.text)
end

local function onHeartbeat(payload)
    pb.decode(PACKAGE .. "HeartbeatResp", payload)
    lobby.heartbeats = lobby.heartbeats + 1
end

-- A signed-in connection is gone (its disconnection, or the heartbeat gave it up): tried again at once,
-- quietly; the network check follows when it stays away (see lobby.update).
local function connectionLost(reason)
    heartbeat = nil
    lobby.losses = lobby.losses + 1
    if lostFor == nil then
        lostFor = 0
        lossChecked = false
    end
    log.info("lobby: connection lost (" .. tostring(reason) .. "); retrying at once")
    lobby.state = "waiting"
    say(lobby.PLAYER_LABEL, "Lobby/Disconnected")
    reconnectIn = 0
end

-- A beat is due every heartbeatSeconds; any message from the server answers it. Beats that stay
-- unanswered heartbeatMisses times in a row end the connection.
local function stepHeartbeat(deltaTime)
    if heartbeat == nil then return end
    heartbeat.silent = heartbeat.silent + deltaTime
    heartbeat.due = heartbeat.due - deltaTime
    if heartbeat.due > 0 then return end
    local settings = lobby.settings
    if heartbeat.unanswered >= settings.heartbeatMisses then
        log.error(string.format("lobby: connection to %s lost: %d heartbeats unanswered, nothing received for %.0f s",
            tostring(address), heartbeat.unanswered, heartbeat.silent))
        TcpManager.getInstance():disConnect()
        connectionLost("no answer to the heartbeat")
        return
    end
    heartbeat.due = settings.heartbeatSeconds
    heartbeat.unanswered = heartbeat.unanswered + 1
    TcpManager.sendPbf(id("HEARTBEAT_REQ"), pb.encode(PACKAGE .. "HeartbeatReq", { client_time = os.time() * 1000 }))
end

local function onError(payload)
    local notice = pb.decode(PACKAGE .. "ErrorNotify", payload)
    log.info("lobby: server error " .. notice.code .. " for message " .. notice.msg_id .. ": " .. notice.message)
end

function lobby.start()
    pb.load(KvVersionManager.LoadBytesAsset(PROTO_ASSET))
    handlers[id("LOGIN_RESP")] = onLogin
    handlers[id("HEARTBEAT_RESP")] = onHeartbeat
    handlers[id("ECHO_RESP")] = onEcho
    handlers[id("ERROR_NOTIFY")] = onError
    handlers[id("PLAY_RESP")] = onPlay
    handlers[id("BALANCE_RESP")] = onBalance
    handlers[id("AD_REWARD_RESP")] = function(payload) lobby.onAdReward(payload) end
    handlers[id("ORDER_RESP")] = function(payload) lobby.onOrder(payload) end
    lobby.startAds()
    lobby.startStore()
    round.init({
        panel = nil,
        send = lobby.sendPlay,
        balance = lobby.setBalance,
        coins = function() return lobby.player and lobby.player.coins or 0 end,
        showLobby = lobby.showLobby,
        handle = lobby.onHandle,
    })
    say(lobby.PLAYER_LABEL, "Lobby/SigningIn")
    requestPanel()
    if PrefsStore.GetInt(lobby.SIGN_IN_KEY, 0) == 1 then
        lobby.signIn()
        return
    end
    lobby.connect()
end

-- Signs in with an account through the platform's sign-in; the game server's login follows its answer
-- (a guest already in the lobby signs in again as the account).
function lobby.signIn()
    KvSDKMgr.Instance:RegisterOperateType(SIGN_IN_RESULT, SIGN_IN_RESULT)
    lobby.state = "account"
    AppleToolkit.Login()
end

-- The free-coins button: the rewarded ad when one is loaded; its reward is the server's to credit.
function lobby.showAd()
    if lobby.state ~= "lobby" then return end
    if not TopOnToolKit.HasAdReady(lobby.AD_PLACEMENT) then
        round.showTips(texts.get("FreeCoins/Title"), texts.get("FreeCoins/NotReady"))
        return
    end
    TopOnToolKit.ShowRewardedVideo(lobby.AD_PLACEMENT)
end

function lobby.startAds()
    local sdk = KvSDKMgr.Instance
    for _, event in ipairs(AD_EVENTS) do sdk:RegisterOperateType(event, event) end
    TopOnToolKit.Init()
end

local function onAdEvent(event, value)
    if event == "AdsInitSuccess" then
        TopOnToolKit.AddAutoLoadRewardAdPlacementID('["' .. lobby.AD_PLACEMENT .. '"]')
    elseif event == "RewardedAdReward" then
        TcpManager.sendPbf(id("AD_REWARD_REQ"), pb.encode(PACKAGE .. "AdRewardReq", { placement = lobby.AD_PLACEMENT }))
    elseif event == "RewardedAdFailed" then
        log.info("lobby: the rewarded ad failed: " .. tostring(value))
    end
end

function lobby.onAdReward(payload)
    local answer = pb.decode(PACKAGE .. "AdRewardResp", payload)
    if answer.code == 0 then
        lobby.adRewards = lobby.adRewards + 1
        track.adRewarded(lobby.AD_PLACEMENT, answer.reward, answer.coins)
        round.showTips(texts.get("FreeCoins/Title"), texts.get("FreeCoins/Got", answer.reward))
    else
        round.showTips(texts.get("FreeCoins/Title"), texts.get("FreeCoins/NoMore"))
    end
    lobby.setBalance(answer.coins)
end

-- The shop button: the game server opens an order, the store buys it, the game server checks the receipt.
function lobby.buy()
    if lobby.state ~= "lobby" or lobby.order ~= nil then return end
    lobby.order = {}
    TcpManager.sendPbf(id("ORDER_REQ"), pb.encode(PACKAGE .. "OrderReq", { product_id = lobby.SHOP_PRODUCT }))
end

function lobby.startStore()
    local sdk = KvSDKMgr.Instance
    for _, event in ipairs(STORE_EVENTS) do sdk:RegisterOperateType(event, event) end
    NativeIAPManager.Instance:IAPInit(cjson.encode({ lobby.SHOP_PRODUCT }))
end

function lobby.onOrder(payload)
    local answer = pb.decode(PACKAGE .. "OrderResp", payload)
    if answer.code ~= 0 then
        lobby.order = nil
        round.showTips(texts.get("Shop/Title"), texts.get("Shop/Unavailable"))
        return
    end
    lobby.order = { id = answer.order_id, checkUrl = answer.receipt_check_url }
    NativeIAPManager.Instance:PurchaseClicked(answer.product_id, answer.order_id)
end

-- The receipt goes to the game server's check with the order it was bought for.
local function verifyPurchase(notice)
    local scheme, host, port, path = string.match(lobby.order.checkUrl or "", "^(%a+)://([^:/]+):(%d+)/(.*)$")
    if host == nil then
        lobby.order = nil
        log.error("lobby: the order has no receipt check address")
        round.showTips(texts.get("Shop/Title"), texts.get("Shop/NotChecked"))
        return
    end
    lobby.order.transaction = notice.transactionId
    local request = HttpArgument.New(VERIFY_COMMAND, scheme, host, tonumber(port), path)
    request:addArgument("orderId", notice.orderId)
    request:addArgument("receipt", notice.receipt)
    -- The manager is the process's: its handler is the lobby's only while a check is out.
    local http = HttpClient.getInstance()
    http.textAnswerHandler = lobby.onHttpText
    http:post(request)
end

local function onStoreEvent(event, notice)
    if event ~= "StorePurchaseResult" or lobby.order == nil then return end
    if notice.result == "success" and notice.orderId == lobby.order.id then
        verifyPurchase(notice)
    elseif notice.result ~= "success" then
        lobby.order = nil
        round.showTips(texts.get("Shop/Title"), texts.get("Shop/Failed"))
    end
end

-- The check's answer: credited now or before, the store's purchase is consumed and the balance asked again.
function lobby.onHttpText(command, text)
    if command ~= VERIFY_COMMAND or lobby.order == nil then return end
    HttpClient.getInstance().textAnswerHandler = nil
    local answer = cjson.decode(text)
    local order = lobby.order
    lobby.order = nil
    local code = type(answer) == "table" and answer.code or nil
    if code == 0 or code == 2 then
        NativeIAPManager.Instance:ConsumeProduct(cjson.encode({ transactionId = order.transaction }))
    end
    if code == 0 then
        lobby.purchases = lobby.purchases + 1
        track.purchased(lobby.SHOP_PRODUCT, order.id)
        round.showTips(texts.get("Shop/Title"), texts.get("Shop/Done"))
    elseif code ~= 2 then
        round.showTips(texts.get("Shop/Title"), texts.get("Shop/NotChecked"))
    end
    TcpManager.sendPbf(id("BALANCE_REQ"), pb.encode(PACKAGE .. "BalanceReq", {}))
end

-- The platform's notices: the account sign-in's answer starts the game server's login; the ads' notices.
function lobby.onNativeEvent(id, value)
    for _, event in ipairs(AD_EVENTS) do
        if id == event then return onAdEvent(id, value) end
    end
    for _, event in ipairs(STORE_EVENTS) do
        if id == event then
            local notice = cjson.decode(value)
            if type(notice) == "table" then onStoreEvent(id, notice) end
            return
        end
    end
    if id ~= SIGN_IN_RESULT or lobby.state ~= "account" then return end
    local answer = cjson.decode(value)
    local data = answer and answer.data
    if type(data) == "table" and type(data.userId) == "string" and data.userId ~= "" then
        lobby.account = data.userId
    else
        log.error("lobby: the account sign-in failed; playing as a guest")
    end
    -- The guest's connection, if any, goes; its loss is this switch, not a lost server.
    switching = lobby.player ~= nil
    heartbeat = nil
    TcpManager.getInstance():disConnect()
    lobby.connect()
end

function lobby.onMessage(msgId, extra, payload)
    if msgId == NET_DETECTION_EVENT then
        -- Whatever the check found, the player's choice asks for another try.
        lobby.networkView = nil
        if lobby.state == "offline" or lobby.state == "waiting" then
            reconnectIn = nil
            lobby.connect()
        end
        return
    end
    if msgId == DISCONNECTED_EVENT then
        -- A sign-in that timed out was dropped here on purpose: the network check is showing.
        if lobby.state == "offline" then return end
        -- The guest's connection dropped for the account's sign-in: that sign-in is under way.
        if switching then
            switching = false
            return
        end
        if lobby.state == "lobby" then
            connectionLost(payload)
            return
        end
        -- An attempt that failed: the next one in a moment.
        log.info("lobby: connection lost (" .. tostring(payload) .. "); retrying in " .. RECONNECT_SECONDS .. " s")
        lobby.state = "waiting"
        say(lobby.PLAYER_LABEL, "Lobby/Disconnected")
        reconnectIn = RECONNECT_SECONDS
        return
    end
    local handler = handlers[msgId]
    if handler == nil then error("lobby: no handler for message " .. tostring(msgId)) end
    -- Any message shows the server alive: the heartbeat starts counting again.
    if heartbeat ~= nil then
        heartbeat.unanswered = 0
        heartbeat.silent = 0
    end
    handler(payload)
end

function lobby.onUIEvent(handleId, ...)
    local handler = uiHandlers[handleId]
    if handler == nil then error("lobby: no handler for UI event " .. tostring(handleId)) end
    handler(...)
end

-- Registers a UI handler for a handle id the facade returned (also used by tests and tools).
function lobby.onHandle(handleId, fn)
    if handleId ~= 0 then uiHandlers[handleId] = fn end
end

function lobby.onObjectEvent(id, value) round.onObjectEvent(id, value) end

function lobby.onBridge(id, value) round.onBridge(id, value) end

function lobby.update(deltaTime)
    round.update(deltaTime)
    if panelPending and KvVersionManager.IsDownloaded(LOBBY_GROUP) then
        panelPending = false
        buildPanel()
    end
    stepHeartbeat(deltaTime)
    if lostFor ~= nil then
        lostFor = lostFor + deltaTime
        if not lossChecked and lostFor >= lobby.settings.quietRetrySeconds then
            lossChecked = true
            showNetworkCheck()
        end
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

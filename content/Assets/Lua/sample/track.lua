-- What the sample measures: the player's events through the event-tracking SDK and the player and
-- screen of the telemetry collector's reports, both sent to the servers the game server names at sign-in.
local cjson = require("cjson.safe")
local log = require("sample.log")

local track = {}

track.TELEMETRY_APP_ID = 1001
track.LOBBY_SCENE = "lobby"

track.trackingUrl = nil  -- where the events go; none until the game server names it
track.telemetryUrl = nil -- where the collector reports
track.lobbyShown = false -- the lobby was shown after the start-up's sign-in

local opening = nil      -- the game being opened: { id, at = seconds, downloading }

local function now() return TimeUtil.realtimeSinceStartup end

local function event(name, properties)
    if track.trackingUrl == nil then return end
    Kv_DWEL_SDK.PafoTracking.ReportEvent(name, cjson.encode(properties))
end

-- The game server names the measuring servers at sign-in. The client's own start-up has started the
-- tracking SDK on its fixed address; Init again only points its uploads here (the SDK keeps its one
-- session and upload loop). The collector is started once, on the first address it is given.
local function useServers(answer)
    local url = answer.tracking_url or ""
    if url ~= "" and url ~= track.trackingUrl then
        track.trackingUrl = url
        Kv_DWEL_SDK.PafoTracking.Init(url)
    end
    local report = answer.telemetry_url or ""
    if report ~= "" and track.telemetryUrl == nil then
        track.telemetryUrl = report
        Rq.RqCollecterMgr.SetSceneID(track.LOBBY_SCENE)
        Rq.RqCollecterMgr.Init(track.TELEMETRY_APP_ID, report)
    end
end

-- Every sign-in, a reconnect's included: the player's id and properties, then the event.
function track.signedIn(answer)
    useServers(answer)
    if track.trackingUrl == nil then
        log.info("track: the server names no tracking address; nothing is tracked")
        return
    end
    local loginType = answer.guest and "guest" or "account"
    Kv_DWEL_SDK.PafoTracking.SetUserId(answer.account_id)
    Kv_DWEL_SDK.PafoTracking.SetUserProperties(cjson.encode({ account_id = answer.account_id, login_type = loginType, balance = answer.coins }))
    Rq.RqCollecterMgr.SetUid(tostring(answer.account_id))
    event("login", { account_id = answer.account_id, login_type = loginType, balance = answer.coins })
end

-- The lobby on screen: once after the start-up's sign-in ("start"), then on each return from a game.
function track.lobby(from, balance)
    if from == "start" then
        if track.lobbyShown then return end
        track.lobbyShown = true
    end
    Rq.RqCollecterMgr.SetSceneID(track.LOBBY_SCENE)
    event("lobby_show", { from = from, balance = balance })
end

-- A game asked for from the list; its download, if any, counts into its opening time.
function track.gameOpening(game, downloading)
    opening = { id = game.id, at = now(), downloading = downloading }
end

function track.gameOpened(game)
    if opening == nil or opening.id ~= game.id then return end
    local ms = math.floor((now() - opening.at) * 1000 + 0.5)
    local downloaded = opening.downloading
    opening = nil
    Rq.RqCollecterMgr.SetSceneID(game.id)
    event("game_open", { game_id = game.id, downloaded = downloaded, download_ms = downloaded and ms or 0 })
end

function track.roundPlayed(answer)
    event("round_play", { game_id = answer.game, round_id = answer.round_id, bet = answer.bet, win = answer.win, balance = answer.coins })
end

function track.purchased(product, order)
    event("shop_purchase", { product_id = product, order_id = order })
end

function track.adRewarded(placement, reward, balance)
    event("rewarded_ad", { placement = placement, reward = reward, balance = balance })
end

function track.languageSwitched(from, to)
    event("language_switch", { from = from, to = to })
end

return track

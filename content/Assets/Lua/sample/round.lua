-- One game opened from the lobby list: its download group fetched on demand (with its progress on the
-- loading view), its stage and the game screen's bar built, the player's bet and pick taken on the bar's
-- bet bar, one round of them asked of the server, the server's answer played on the game and the balance
-- taken from the answer; back to the lobby on the bar's button.
local log = require("sample.log")
local texts = require("sample.texts")
local track = require("sample.track")
local betbar = require("sample.betbar")

local round = {}

local HUD_TEMPLATE = "Assets/UI/Templates/GameHud.tpl"
local TIPS_TEMPLATE = "Assets/UI/Templates/TipsDialog.tpl"
local STAGE_READY = "stageReady"
-- A group that never shows any progress after its download was asked for is given up after this long.
local DOWNLOAD_START_SECONDS = 10

round.state = "idle"     -- idle, downloading, opening, betting, waiting, playing, result
round.game = nil         -- the open game's list entry
round.answers = {}       -- every answer of the server, in order
round.tips = nil         -- the tips dialog shown, if any
round.key = nil          -- the client's id of the round asked for and not answered yet
round.bar = nil          -- the open game's bet bar
round.ticket = nil       -- what the round asked for is played for: { id, bet, choice }

local env = nil          -- what the lobby lends: panel, send(ticket, key), balance(coins), coins(), showLobby(shown), handle(id, fn)
local stage, hud, component, player = nil, nil, nil, nil
-- The stage of the game left last: the engine destroys it at the end of the frame, and until then its
-- board's manager (one per process) still stands, so a board built meanwhile would retire itself.
local leftStage = nil
local entering = nil     -- the game whose stage waits for the one left to be gone
local download = nil     -- { seen = progress shown once, wait = seconds left for the first progress }

function round.init(lobbyEnv) env = lobbyEnv end

-- Each round carries an id of the client's: the server settles an id once and answers it again with
-- the settled round, so a round whose answer a lost connection took is asked again after the reconnect.
-- The id is this install's random prefix and its count of rounds, both kept in the stored settings.
local ROUND_PREFIX_KEY = "sample.roundPrefix"
local ROUND_COUNT_KEY = "sample.roundCount"

local function newRoundKey()
    local prefix = PrefsStore.GetString(ROUND_PREFIX_KEY, "")
    if prefix == "" then
        local address = tonumber(string.match(tostring({}), "0x(%x+)") or "0", 16) or 0
        math.randomseed(os.time() + math.floor(os.clock() * 1000000) + address % 1000000007)
        prefix = string.format("%08x%08x", math.random(0, 0x7fffffff), math.random(0, 0x7fffffff))
        PrefsStore.SetString(ROUND_PREFIX_KEY, prefix)
    end
    local count = PrefsStore.GetInt(ROUND_COUNT_KEY, 0) + 1
    PrefsStore.SetInt(ROUND_COUNT_KEY, count)
    PrefsStore.Save()
    return prefix .. "-" .. count
end

-- True while a round was asked for and its answer has not come.
function round.pending() return round.state == "waiting" and round.key ~= nil end

-- After a sign-in: the round that had no answer is asked again under its id.
function round.resume()
    if not round.pending() then return end
    log.info("round: asking again for round " .. round.key)
    env.send(round.ticket, round.key)
end

local loading = nil      -- the start-up loading view, shown again for a game's download

-- The lobby's panel, under whose UI root the game screens are built. The loading view is taken now,
-- before the lobby hides it: a hidden object is not found by its name.
function round.panelReady(panel)
    env.panel = panel
    loading = Engine.SceneObject.Find("LoadingView")
end

local function text(root, path, value)
    local target = UITools.GetGameObject(path, root)
    if target ~= nil then LabelText.SetText(target, value) end
end

local function loadingView()
    if loading == nil then loading = Engine.SceneObject.Find("LoadingView") end
    return loading
end

local function showLoading(shown, label)
    local view = loadingView()
    if view == nil then return end
    UITools.ShowHide(view, shown)
    if label ~= nil then
        text(view, "Progress", label)
        text(view, "ProgressBar/Percent", "")
    end
end

local function closeTips()
    if round.tips ~= nil then Engine.EngineObject.Destroy(round.tips) end
    round.tips = nil
end

-- The tips dialog: a title, a message, OK runs onOk (when given), Cancel only closes it.
function round.showTips(title, message, onOk)
    closeTips()
    local tips = KvVersionManager.LoadAndInstance(TIPS_TEMPLATE, env.panel.Transform)
    round.tips = tips
    text(tips, "Title", title)
    text(tips, "Message", message)
    env.handle(UITools.AddEvtArg(tips, "OkButton", "tipsOk", "onClick"), function()
        closeTips()
        if onOk ~= nil then onOk() end
    end)
    env.handle(UITools.AddEvtArg(tips, "CancelButton", "tipsCancel", "onClick"), closeTips)
end

local function gone(object)
    if object == nil then return true end
    local ok, alive = pcall(function() return object.IsAlive end)
    return not ok or not alive
end

local function build(game)
    entering = nil
    player = require(game.play)
    stage = KvVersionManager.LoadAndInstance(game.stage, env.panel.Transform)
    hud = KvVersionManager.LoadAndInstance(HUD_TEMPLATE, env.panel.Transform)
    text(hud, "Title", texts.game(game))
    text(hud, "Result", "")
    env.handle(UITools.AddEvtArg(hud, "BackButton", "back", "onClick"), round.back)
    round.showBalance(env.coins())
    track.gameOpened(game)
end

local function enter(game)
    env.showLobby(false)
    round.state = "opening"
    if gone(leftStage) then
        leftStage = nil
        build(game)
    else
        entering = game
    end
end

function round.showBalance(coins)
    if hud ~= nil then text(hud, "Balance", texts.get("Round/Coins", coins)) end
end

-- Opens a game of the list; its group is downloaded first when it is not here yet.
function round.open(game)
    if round.state ~= "idle" then return end
    round.game = game
    closeTips()
    track.gameOpening(game, not KvVersionManager.IsDownloaded(game.group))
    if KvVersionManager.IsDownloaded(game.group) then
        enter(game)
        return
    end
    log.info("round: downloading " .. game.group)
    round.state = "downloading"
    download = { seen = false, wait = DOWNLOAD_START_SECONDS }
    KvVersionManager.Download(game.group)
    showLoading(true, texts.get("Round/Downloading", texts.game(game)))
end

local function downloadFailed(game)
    log.info("round: the download of " .. game.group .. " failed")
    download = nil
    round.state = "idle"
    showLoading(false)
    round.showTips(texts.get("Round/DownloadFailed"), texts.get("Round/CouldNotDownload", texts.game(game)), function() round.open(game) end)
end

local function stepDownload(deltaTime)
    local game = round.game
    local progress = KvVersionManager.GetDownloadProgress(game.group)
    if KvVersionManager.IsDownloaded(game.group) then
        download = nil
        showLoading(false)
        enter(game)
    elseif progress >= 0 then
        download.seen = true
        -- Fractions while the bundles come, 100 once they are all here.
        local view = loadingView()
        if view ~= nil then text(view, "ProgressBar/Percent", string.format("%d%%", math.floor(math.min(progress, 1) * 100))) end
    elseif download.seen then
        downloadFailed(game)
    else
        download.wait = download.wait - deltaTime
        if download.wait <= 0 then downloadFailed(game) end
    end
end

-- The stage hands over its game once built: the player places the bet.
function round.onBridge(id, game)
    if id ~= STAGE_READY or round.state ~= "opening" then return end
    component = game
    round.state = "betting"
    round.bar = betbar.new(hud, round.game, env.coins(), env.handle, round.play)
end

-- The bet bar's Play: the round of the bet and pick shown is asked of the server.
function round.play()
    if round.state ~= "betting" then return end
    round.ticket = round.bar:lock()
    round.state = "waiting"
    round.key = newRoundKey()
    env.send(round.ticket, round.key)
end

-- The server's answer to the round: played on the game, then the result and the new balance shown.
function round.onAnswer(answer)
    round.answers[#round.answers + 1] = answer
    local key = answer.round_key
    if round.state ~= "waiting" or (key ~= nil and key ~= "" and key ~= round.key) then
        -- A round the player left before its answer: its balance is still the server's.
        if answer.code == 0 then env.balance(answer.coins) end
        return
    end
    round.key = nil
    if answer.code ~= 0 then
        round.state = "result"
        text(hud, "Result", texts.get("Round/Refused", tostring(answer.message)))
        return
    end
    round.state = "playing"
    text(hud, "Result", "")
    player.start(component, answer, function()
        round.state = "result"
        local line = answer.win > 0 and texts.get("Round/Win", answer.win) or texts.get("Round/NoWin")
        text(hud, "Result", line)
        env.balance(answer.coins)
        round.showBalance(answer.coins)
        track.roundPlayed(answer)
        log.info(string.format("round: %s round %d: result %d, win %d, balance %d", answer.game, answer.round_id, answer.result, answer.win, answer.coins))
    end)
end

function round.onObjectEvent(id, value)
    if player ~= nil and player.onObjectEvent ~= nil and round.state == "playing" then player.onObjectEvent(id, value) end
end

-- Back to the lobby: the game's stage and bar go; a round still playing keeps the server's result.
function round.back()
    if player ~= nil then player.stop() end
    if round.state == "playing" and #round.answers > 0 then env.balance(round.answers[#round.answers].coins) end
    if stage ~= nil then
        Engine.EngineObject.Destroy(stage)
        leftStage = stage
    end
    if hud ~= nil then Engine.EngineObject.Destroy(hud) end
    stage, hud, component, player, entering = nil, nil, nil, nil, nil
    round.state = "idle"
    round.game = nil
    round.key = nil
    round.bar = nil
    round.ticket = nil
    env.showLobby(true)
end

function round.update(deltaTime)
    if round.state == "downloading" then
        stepDownload(deltaTime)
    elseif entering ~= nil and gone(leftStage) then
        leftStage = nil
        build(entering)
    elseif round.state == "playing" and player.update ~= nil then
        player.update(component, deltaTime)
    end
end

return round

-- The crash curve: the multiplier rises along the curve until the server's crash point; the player's
-- cash-out is marked when the curve passes it; done when the curve crashes.
local texts = require("sample.texts")

local play = {}

local GROWTH = 0.3          -- the multiplier is e^(GROWTH t) after t seconds
local POINT_SECONDS = 0.1   -- one point of the curve this often
-- The view in curve units (the curve spans 0..8.5 across and 1.2..4.9 up: clear of the result bar below
-- and of the multiplier's labels above); the axes stretch when the curve outgrows them.
local VIEW_X, VIEW_Y0, VIEW_Y = 8.5, 1.2, 3.7
local MIN_SECONDS, MIN_MULTIPLIER = 8, 3

local showing = require("sample.play.showing").new()

local function addPoint(run, p)
    run.liner:AddListPoint(p.t / run.spanT * VIEW_X, VIEW_Y0 + (p.m - 1) / run.spanM * VIEW_Y)
end

-- Draws the curve's last point on axes that hold it; when the axes have to stretch for it, every point
-- so far is drawn again on the new axes.
local function draw(run)
    local last = run.points[#run.points]
    local spanT = math.max(MIN_SECONDS, last.t)
    local spanM = math.max(MIN_MULTIPLIER, last.m) - 1
    if spanT == run.spanT and spanM == run.spanM then
        addPoint(run, last)
        return
    end
    run.spanT, run.spanM = spanT, spanM
    run.liner:ClearLinerData()
    for _, p in ipairs(run.points) do addPoint(run, p) end
end

function play.start(liner, answer, done)
    local crash, cashOut = string.match(tostring(answer.detail), "^([%d.]+)_([%d.]+)$")
    if crash == nil then error("crash: the server's round '" .. tostring(answer.detail) .. "' is not one") end
    local run = showing:begin(done, { liner = liner, crash = tonumber(crash), cashOut = tonumber(cashOut), time = 0,
        nextPoint = POINT_SECONDS, points = { { t = 0, m = 1 } }, cashed = false })
    -- The stage's labels, found once a round: the multiplier is written every frame.
    run.multiplierLabel = Engine.SceneObject.Find("CrashMultiplier")
    run.cashOutLabel = Engine.SceneObject.Find("CrashCashOut")
    draw(run)
    LabelText.SetText(run.multiplierLabel, "1.00x")
    LabelText.SetText(run.cashOutLabel, texts.get("Crash/CashOut", run.cashOut))
end

function play.update(liner, deltaTime)
    local run = showing.round
    if run == nil then return end
    run.time = run.time + deltaTime
    local multiplier = math.exp(GROWTH * run.time)
    local crashed = multiplier >= run.crash
    if crashed then
        multiplier = run.crash
        run.time = math.log(run.crash) / GROWTH
    end
    if not run.cashed and multiplier >= run.cashOut then
        run.cashed = true
        LabelText.SetText(run.cashOutLabel, texts.get("Crash/CashedOut", run.cashOut))
    end
    LabelText.SetText(run.multiplierLabel, string.format("%.2fx", multiplier))
    if crashed or run.time >= run.nextPoint then
        run.nextPoint = run.time + POINT_SECONDS
        run.points[#run.points + 1] = { t = run.time, m = multiplier }
        draw(run)
    end
    if not crashed then return end
    LabelText.SetText(run.multiplierLabel, texts.get("Crash/Crashed", run.crash))
    if not run.cashed then LabelText.SetText(run.cashOutLabel, texts.get("Crash/NotReached", run.cashOut)) end
    showing:finish()
end

function play.stop() showing:stop() end

return play

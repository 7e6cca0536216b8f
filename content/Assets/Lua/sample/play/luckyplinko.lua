-- Lucky Plinko: the server names the hole; the ball is dropped with a launch pair that the simulator
-- measured ending in that hole. Done when the board parks the ball again, which it does at the hole the
-- ball reached, or once the ball has stopped moving anywhere else.
local shotTable = require("sample.play.shottable")

local play = {}

local showing = require("sample.play.showing").new()
local BALL = "Launch/LuckyBall"
local STEP = 0.001         -- board units: less than this between frames is no move
local REST_SECONDS = 1.5   -- a ball that has not moved for this long rests where it is

local function near(a, b) return math.abs(a.x - b.x) + math.abs(a.y - b.y) + math.abs(a.z - b.z) < STEP end

function play.start(manager, answer, done)
    local shot = shotTable.pick(answer.game, answer.result, answer.round_id)
    local ball = manager.Transform:Find(BALL)
    if ball == nil then error("luckyplinko: the board has no ball at " .. BALL) end
    local parked = ball.LocalPosition
    manager:ShotBall({ shot[1], shot[2] })
    showing:begin(done, { ball = ball, parked = parked, last = parked, left = false, still = 0 })
end

function play.update(manager, deltaTime)
    local round = showing.round
    if round == nil then return end
    local at = round.ball.LocalPosition
    if near(at, round.last) then
        round.still = round.still + deltaTime
    else
        round.still = 0
        round.left = round.left or not near(at, round.parked)
    end
    round.last = at
    if (round.left and near(at, round.parked)) or round.still >= REST_SECONDS then showing:finish() end
end

function play.stop() showing:stop() end

return play

-- Plinko and Pinko: the server names the hole; the ball is dropped with a shot that the game's generator
-- measured landing in that hole (its shot table, by hole: launch point, force, centre-node push, seconds).
-- Done when the ball reaches a hole (or none runs any more).
local shotTable = require("sample.play.shottable")

local play = {}

local showing = require("sample.play.showing").new()

function play.start(manager, answer, done)
    local shot = shotTable.pick(answer.game, answer.result, answer.round_id)
    local point, force, dir, strength = shot[1], shot[2], shot[3], shot[4]
    local launch = manager.Transform:Find("ShotPos" .. point)
    if launch == nil then error("plinko: the board has no launch point " .. tostring(point)) end
    manager:SetCurGameBallNum(1)
    showing:begin(done)
    local shoot = manager.ShotPinkoBallWithParam ~= nil and manager.ShotPinkoBallWithParam or manager.ShotPlinkoBallWithParam
    shoot(manager, launch, force, dir, strength, "0_" .. tostring(answer.result), answer.win)
    if not manager:HasRunningBall() then
        showing:stop()
        error("plinko: the board has no free ball")
    end
end

-- The board's hook when a ball lands in a result hole; a ball in an end filter never raises it, so
-- the round also ends once no ball runs.
function play.onObjectEvent(id, ball)
    if id == "onBallDownOver" then showing:finish() end
end

function play.update(manager)
    if showing.round ~= nil and not manager:HasRunningBall() then showing:finish() end
end

function play.stop() showing:stop() end

return play

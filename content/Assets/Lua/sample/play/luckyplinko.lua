-- Lucky Plinko: the server names the hole; the ball is dropped with a launch pair that the simulator
-- measured ending in that hole. Done once it has had the time to settle.
local shotTable = require("sample.play.shottable")

local play = {}

local running = nil
local SETTLE_SECONDS = 8

function play.start(manager, answer, done)
    local shot = shotTable.pick(answer.game, answer.result, answer.round_id)
    manager:ShotBall({ shot[1], shot[2] })
    running = { done = done, left = SETTLE_SECONDS }
end

function play.update(manager, deltaTime)
    if running == nil then return end
    running.left = running.left - deltaTime
    if running.left <= 0 then
        local done = running.done
        running = nil
        done()
    end
end

function play.stop() running = nil end

return play

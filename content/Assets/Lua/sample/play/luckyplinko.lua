-- Lucky Plinko: the server names the hole; the ball is dropped with a launch pair that the simulator
-- measured ending in that hole. Done once it has had the time to settle.
local shotTable = require("sample.play.shottable")

local play = {}

local showing = require("sample.play.showing").new()
local SETTLE_SECONDS = 8

function play.start(manager, answer, done)
    local shot = shotTable.pick(answer.game, answer.result, answer.round_id)
    manager:ShotBall({ shot[1], shot[2] })
    showing:begin(done, { wait = SETTLE_SECONDS })
end

function play.update(manager, deltaTime)
    showing:countDown(deltaTime)
end

function play.stop() showing:stop() end

return play

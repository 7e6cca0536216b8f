-- Lucky Plinko: drops the ball with the server's launch and second push; done once it settles in a hole.
local play = {}

local running = nil
local SETTLE_SECONDS = 8

function play.start(manager, answer, done)
    local launch, push = string.match(answer.detail, "^([-%d.e]+)_([-%d.e]+)$")
    if launch == nil then error("luckyplinko: the server's launch '" .. tostring(answer.detail) .. "' is not one") end
    manager:ShotBall({ { x = tonumber(launch), y = 0, z = 0 }, { x = tonumber(push), y = 0.01, z = 0 } })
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

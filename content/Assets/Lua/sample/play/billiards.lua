-- Billiards: a rack of balls before the cue ball, the cue struck with the server's power and angle;
-- done when the table reports that every ball rests.
local play = {}

local running = nil
local RACK_X = 180
local RADIUS = 14.05

function play.start(manager, answer, done)
    local power, angle = string.match(answer.detail, "^([%d.]+)_(-?%d+)$")
    if power == nil then error("billiards: the server's shot '" .. tostring(answer.detail) .. "' is not one") end
    -- The triangle with its apex towards the cue ball.
    local id = 0
    for row = 0, 2 do
        for k = 0, row do
            local ball = manager:GetBallGameObject({ x = RACK_X + row * RADIUS * 1.75, y = (k * 2 - row) * RADIUS, z = 0 }, { x = 0, y = 0, z = 0 })
            manager:OpenBallPhysics(ball)
            id = id + 1
        end
    end
    local a = math.rad(tonumber(angle))
    local dir = { x = math.cos(a), y = math.sin(a), z = 0 }
    running = { done = done, shot = false, power = tonumber(power), dir = dir }
end

function play.update(manager)
    if running == nil then return end
    if not running.shot then
        -- The rack's bodies join the world in a frame; the cue goes after them.
        running.shot = true
        manager:ShootCueBall(running.power, running.dir, running.dir, 5, false)
        return
    end
end

-- The table's hook once every ball rests after the shot.
function play.onObjectEvent(id)
    if id == "onBallMoveFinish" and running ~= nil and running.shot then
        local done = running.done
        running = nil
        done()
    end
end

function play.stop() running = nil end

return play

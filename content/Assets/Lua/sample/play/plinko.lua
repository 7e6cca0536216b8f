-- Plinko and Pinko: drops the ball with the server's launch (point, force, centre-node push) and its
-- win on it; done when the ball reaches a hole (or none runs any more).
local play = {}

local pending = nil

function play.start(manager, answer, done)
    local point, force, dir, strength = string.match(answer.detail, "^(%d+)_(%d+)_(%d+)_(%d+)$")
    if point == nil then error("plinko: the server's launch '" .. tostring(answer.detail) .. "' is not one") end
    local launch = manager.Transform:Find("ShotPos" .. point)
    manager:SetCurGameBallNum(1)
    pending = done
    local shoot = manager.ShotPinkoBallWithParam ~= nil and manager.ShotPinkoBallWithParam or manager.ShotPlinkoBallWithParam
    shoot(manager, launch, tonumber(force), tonumber(dir), tonumber(strength), tostring(answer.round_id), answer.win)
    if not manager:HasRunningBall() then
        pending = nil
        error("plinko: the board has no free ball")
    end
end

-- The board's hook when a ball lands in a result hole; a ball in an end filter never raises it, so
-- the round also ends once no ball runs.
function play.onObjectEvent(id, ball)
    if id == "onBallDownOver" and pending ~= nil then
        local done = pending
        pending = nil
        done()
    end
end

function play.update(manager)
    if pending ~= nil and not manager:HasRunningBall() then
        local done = pending
        pending = nil
        done()
    end
end

function play.stop() pending = nil end

return play

-- Billiards: the server names how many balls the shot pockets; the rack is placed where the shot table was
-- measured and the cue is struck with a power and angle that pocketed that many there. Done when the table
-- reports that every ball rests.
local shotTable = require("sample.play.shottable")

local play = {}

local showing = require("sample.play.showing").new()

function play.start(manager, answer, done)
    local measured = shotTable.get("billiards")
    local shots = measured.shots[answer.result]
    if shots == nil or #shots == 0 then error("billiards: the shot table has no shot pocketing " .. tostring(answer.result)) end
    local shot = shotTable.among(shots, answer.round_id)
    for _, at in ipairs(measured.rack) do
        local ball = manager:GetBallGameObject({ x = at.x, y = at.y, z = 0 }, { x = 0, y = 0, z = 0 })
        manager:OpenBallPhysics(ball)
    end
    local a = math.rad(shot[2])
    local dir = { x = math.cos(a), y = math.sin(a), z = 0 }
    showing:begin(done, { shot = false, power = shot[1] / 100, dir = dir })
end

function play.update(manager)
    local round = showing.round
    if round == nil then return end
    if not round.shot then
        -- The rack's bodies join the world in a frame; the cue goes after them.
        round.shot = true
        manager:ShootCueBall(round.power, round.dir, round.dir, 5, false)
        return
    end
end

-- The table's hook once every ball rests after the shot.
function play.onObjectEvent(id)
    if id == "onBallMoveFinish" and showing.round ~= nil and showing.round.shot then showing:finish() end
end

function play.stop() showing:stop() end

return play

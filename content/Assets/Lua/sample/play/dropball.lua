-- The three-ball drop: the server names how many balls rest in the middle lane (zones 2 and 5); the balls
-- are dropped with a force set that the table's own batch measured resting in zones with that many (and a
-- single shot checked again).
-- Done once all three balls rest on the table.
local shotTable = require("sample.play.shottable")

local play = {}

local showing = require("sample.play.showing").new()

local function middleCount(key)
    local n = 0
    for digit in string.gmatch(tostring(key), "%d") do
        if digit == "2" or digit == "5" then n = n + 1 end
    end
    return n
end

-- The force sets of every zone key with the wanted middle count, keys in ascending order.
local function setsFor(forces, middle)
    local keys = {}
    for key in pairs(forces) do
        if middleCount(key) == middle then keys[#keys + 1] = key end
    end
    table.sort(keys)
    local sets = {}
    for _, key in ipairs(keys) do
        for _, set in ipairs(forces[key]) do sets[#sets + 1] = set end
    end
    return sets
end

function play.start(manager, answer, done)
    -- The table's force sets were checked at the speed it names.
    local measured = shotTable.get("dropball")
    local sets = setsFor(measured.forces, answer.result)
    if #sets == 0 then error("dropball: the force table has no drop with " .. tostring(answer.result) .. " balls in the middle") end
    local set = shotTable.among(sets, answer.round_id)
    local forces = {}
    for i, f in ipairs(set) do forces[i] = { x = tonumber(f[1]), y = tonumber(f[2]), z = tonumber(f[3]) } end
    manager:StartDataTest(forces, measured.speed)
    showing:begin(done, { moved = false })
end

-- Done once the balls, having left their rest, rest again.
function play.update(manager)
    local round = showing.round
    if round == nil then return end
    if not round.moved then
        round.moved = not manager:IsBallStopped()
    elseif manager:IsBallStopped() then
        showing:finish()
    end
end

function play.stop() showing:stop() end

return play

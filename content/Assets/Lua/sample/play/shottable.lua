-- The measured shots of the ball games (written by tools/Kv.ShotTables), by game and outcome: the shot a
-- round plays is one that landed on the server's outcome when it was measured. The round's id picks among
-- the shots of one outcome, so the same round always plays the same shot.
local shotTable = {}

local tables = {}

function shotTable.get(game)
    local t = tables[game]
    if t == nil then
        t = require("sample.shots." .. game)
        tables[game] = t
    end
    return t
end

-- The shots of one outcome; an outcome the table has none for is an error, not a silent other landing.
function shotTable.shots(game, outcome)
    local list = shotTable.get(game)[outcome]
    if list == nil or #list == 0 then
        error(game .. ": the shot table has no shot for outcome " .. tostring(outcome))
    end
    return list
end

-- The shot of a list that a round plays: its id picks it, so a round asked again plays the same shot.
function shotTable.among(list, roundId)
    return list[(math.floor(tonumber(roundId) or 0) % #list) + 1]
end

function shotTable.pick(game, outcome, roundId)
    return shotTable.among(shotTable.shots(game, outcome), roundId)
end

return shotTable

-- The measured shots of the ball games (written by tools/Kv.ShotTables), by game and outcome: the shot a
-- round plays is one that landed on the server's outcome when it was measured. The round's id picks among
-- the shots of one outcome, so the same round always plays the same shot.
local shotTable = {}

local tables = {}

-- The physics this client runs: a table measured by other physics would land its shots elsewhere, silently.
local function runningEngine()
    local stamp = Game and Game.ShotTableStamp and Game.ShotTableStamp.EngineStamp
    if type(stamp) ~= "string" or stamp == "" then
        error("shot tables: the client does not say which physics engine it runs, so no table can be checked", 3)
    end
    return stamp
end

-- A table is used only when it was measured by the physics this client runs.
function shotTable.check(game, t)
    if type(t) ~= "table" then
        error(game .. ": the shot table is not a table", 2)
    end
    local made, running = t.engine, runningEngine()
    if made == nil then
        error(game .. ": the shot table has no engine stamp; it was made by another engine and cannot be replayed", 2)
    end
    if made ~= running then
        error(game .. ": the shot table was made by engine version '" .. tostring(made) .. "', this is '" .. running
            .. "'; measure it again", 2)
    end
    return t
end

function shotTable.get(game)
    local t = tables[game]
    if t == nil then
        t = shotTable.check(game, require("sample.shots." .. game))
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

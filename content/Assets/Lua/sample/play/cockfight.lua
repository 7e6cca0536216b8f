-- Cock fight: the server's battle ("seed;hit points;end time;cock:damage,...") replayed on the arena:
-- the cocks are set up, the camera flies in, the strikes land in the record's order; done when the
-- battle controller ends the battle.
local play = {}

local ENTRY_SECONDS = 3     -- the camera's entry flight before the fight starts

local showing = require("sample.play.showing").new()
local current = nil         -- the battle controller of the open stage

local function record(detail)
    local seed, hp, endTime, list = string.match(detail, "^(%d+);(%d+);([%d.]+);([%d:,]+)$")
    if seed == nil then error("cockfight: the server's battle '" .. tostring(detail) .. "' is not one") end
    local attacks = {}
    for cock, damage in string.gmatch(list, "(%d+):(%d+)") do
        attacks[#attacks + 1] = { attackId = tonumber(cock), attackPlace = #attacks, damage = tonumber(damage) }
    end
    return tonumber(seed), tonumber(hp), tonumber(endTime), attacks
end

function play.start(battle, answer, done)
    local seed, hp, endTime, attacks = record(answer.detail)
    current = battle
    battle:ResetGame(1, 2, seed)
    battle:InitCockData(0, hp, 1, 2, 2)
    battle:InitCockData(1, hp, 1, 2, 2)
    battle:InitAttackList({ result = answer.result, endTime = endTime, attacks = attacks })
    showing:begin(done, { wait = ENTRY_SECONDS, started = false })
    battle.OnBattbleEnd = function() showing:finish() end
    battle.isMute = false   -- the fight is heard
    battle:PlayBattleEnterAnim()
    battle:Show(true)
end

function play.update(battle, deltaTime)
    local round = showing.round
    if round == nil or round.started then return end
    round.wait = round.wait - deltaTime
    if round.wait <= 0 then
        round.started = true
        battle:StartBattle(0, 1)
    end
end

-- Leaving: the battle ends and the engine's time scale is back to 1 (a fast-forward or the end's slow
-- motion may still hold it).
function play.stop()
    showing:stop()
    if current ~= nil then
        if Game.SB.SaBongControl.IsBattling then current:GameOver() end
        current:Exit()
    end
    current = nil
end

return play

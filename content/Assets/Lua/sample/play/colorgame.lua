-- Colour dice: a throw is recorded by the generator, then replayed on the table so that the dice come to
-- rest showing the server's three colours; done when the table stops.
local log = require("sample.log")

local play = {}

local showing = require("sample.play.showing").new()

function play.start(scene, answer, done)
    showing:begin(done, { scene = scene, colours = answer.detail })
    KvColorGameDataGenerater.GetData(1, 3)
end

function play.onObjectEvent(id, record)
    local round = showing.round
    if round == nil or round.record ~= nil then return end
    -- No throw could be recorded: the round is still the server's, shown without the dice.
    if id == "onColorDataGenerateFailed" then
        log.error("colorgame: no throw could be recorded; showing the server's colours " .. round.colours)
        showing:finish()
        return
    end
    if id ~= "onColorDataGenerate" then return end
    round.record = record
    log.info("colorgame: throw recorded; replaying with " .. round.colours)
    round.scene:DoRestar(record, round.colours)
end

function play.update(scene)
    local round = showing.round
    if round ~= nil and round.record ~= nil and scene:isGameStop() then showing:finish() end
end

function play.stop() showing:stop() end

return play

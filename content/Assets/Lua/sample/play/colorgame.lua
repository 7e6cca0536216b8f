-- Colour dice: a throw is recorded by the generator, then replayed on the table so that the dice come to
-- rest showing the server's three colours; done when the table stops.
local log = require("sample.log")

local play = {}

local running = nil

function play.start(scene, answer, done)
    running = { scene = scene, colours = answer.detail, done = done }
    KvColorGameDataGenerater.GetData(1, 3)
end

function play.onObjectEvent(id, record)
    if running == nil or running.record ~= nil then return end
    -- No throw could be recorded: the round is still the server's, shown without the dice.
    if id == "onColorDataGenerateFailed" then
        log.error("colorgame: no throw could be recorded; showing the server's colours " .. running.colours)
        local done = running.done
        running = nil
        done()
        return
    end
    if id ~= "onColorDataGenerate" then return end
    running.record = record
    log.info("colorgame: throw recorded; replaying with " .. running.colours)
    running.scene:DoRestar(record, running.colours)
end

function play.update(scene)
    if running ~= nil and running.record ~= nil and scene:isGameStop() then
        local done = running.done
        running = nil
        done()
    end
end

function play.stop() running = nil end

return play

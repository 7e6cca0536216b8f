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
    if id ~= "onColorDataGenerate" or running == nil or running.record ~= nil then return end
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

-- The round a play module is showing: begun with the function that the round's owner wants called when
-- the round is over, which is called once, however the end is reached.
local showing = {}
showing.__index = showing

function showing.new() return setmetatable({ round = nil }, showing) end

-- Begins showing a round; fields are the module's own (done is added to them). Returns them.
function showing:begin(done, fields)
    fields = fields or {}
    fields.done = done
    self.round = fields
    return fields
end

-- Ends the round shown, if any, and tells its owner.
function showing:finish()
    local round = self.round
    if round == nil then return end
    self.round = nil
    round.done()
end

-- Drops the round without telling anyone (the player left it).
function showing:stop() self.round = nil end

-- Counts the round's wait down by the frame's time and ends the round once the wait is over.
function showing:countDown(deltaTime)
    local round = self.round
    if round == nil then return end
    round.wait = round.wait - deltaTime
    if round.wait <= 0 then self:finish() end
end

return showing

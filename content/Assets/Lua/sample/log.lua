-- Log lines of the sample scripts carry one prefix.
local log = {}

local PREFIX = "[sample] "

function log.info(text)
    print(PREFIX .. tostring(text))
end

-- A failure that stops the player: one line in the error log, whatever the debug switch.
function log.error(text)
    AppLogger.Error(PREFIX .. tostring(text))
end

return log

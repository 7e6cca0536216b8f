-- Log lines of the sample scripts carry one prefix.
local log = {}

local PREFIX = "[sample] "

function log.info(text)
    print(PREFIX .. tostring(text))
end

return log

-- Entry of the sample game: the host runs this script, then calls Main().
local log = require("sample.log")

function Main()
    log.info("sample game started")
end

-- Frame step: frame time and unscaled frame time in seconds.
function OnUpdate(deltaTime, unscaledDeltaTime)
end

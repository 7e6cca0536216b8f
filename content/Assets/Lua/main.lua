-- Entry of the sample game: the host runs this script, then calls Main().
local log = require("sample.log")
local lobby = require("lobby")

function Main()
    log.info("sample game started")
    lobby.start()
end

-- Frame step: frame time and unscaled frame time in seconds.
function OnUpdate(deltaTime, unscaledDeltaTime)
    lobby.update(unscaledDeltaTime)
end

-- Packets (message id, extra field, payload) and app events (event id, 0, text) from the host.
function OnNetMessage(msgId, extra, payload)
    lobby.onMessage(msgId, extra, payload)
end

-- UI events: the handle id the facade returned, then the event's values.
function OnUIEvent(handleId, ...)
    lobby.onUIEvent(handleId, ...)
end

-- Hooks of the native games (a ball landed, a throw recorded, a shot ended).
function OnObjectEvent(id, value, ...)
    lobby.onObjectEvent(id, value)
end

-- Notices of the object bridge (a game stage handing over its game).
function OnBridgeNotify(id, value)
    lobby.onBridge(id, value)
end

-- Platform notices (sign-in, store, ads) the scripts registered for.
function OnNativeEvent(id, value)
    lobby.onNativeEvent(id, value)
end

-- Script waits as frame-stepped engine tasks. A task is a coroutine resumed by the engine;
-- each wait yields an engine wait object back to the scheduler.
local create, resume, status, yield = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield
local seconds, realseconds, frames, endofframe, start, stop = ...
local unpack = unpack

local function step(co, ...)
    local ok, wait = resume(co, ...)
    return ok, wait, status(co)
end

local api = {}
function api.Start(fn, ...) return start(create(fn), ...) end
function api.Stop(task) return stop(task) end
function api.Wait(s) return yield(seconds(s)) end
function api.WaitRealtime(s) return yield(realseconds(s)) end
function api.WaitFrames(n) return yield(frames(n)) end
function api.Step() return yield(nil) end
function api.EndOfFrame() return yield(endofframe()) end
function api.WaitTask(task) return yield(task) end
return api, step

-- Turns the JIT off for the state when it cannot get machine-code memory. LuaJIT places its
-- code within a jump's reach of the library, and in a .NET process that span can be wholly
-- taken by the runtime's address reservations (it depends on where the library is mapped).
-- Then each hot spot records a trace, fails to place it, and flushes every trace, so the next
-- one starts over: an endless run of memory mappings that makes hot Lua code ten times slower
-- than running it interpreted. Only that failure flushes right after an abort; the code limit
-- being reached fails one compile the same way, but the flush makes room and the next trace
-- compiles, so only such failures in a row count.
-- state.on tells the runtime's Lua paths that want compiled code whether the JIT is on.
-- note(address, size, where) tells the call watchdog where each trace's machine code lies and
-- where in the scripts it starts (note() after a flush): a loop that stays in compiled code
-- cannot be interrupted, and this is how the watchdog names it.
local jit, state, note = ...
if type(jit) ~= 'table' or type(jit.attach) ~= 'function' or type(jit.off) ~= 'function' then return end
state.on = type(jit.status) == 'function' and jit.status() == true
local attach, off, on = jit.attach, jit.off, jit.on
-- A script that turns the whole JIT off, or on again, says so too.
jit.off = function(...)
    if select('#', ...) == 0 then state.on = false end
    return off(...)
end
if type(on) == 'function' then
    jit.on = function(...)
        if select('#', ...) == 0 then state.on = true end
        return on(...)
    end
end
local IN_A_ROW = 4
local failures, aborted = 0, false
local found, util = pcall(require, 'jit.util')
if not found or type(util) ~= 'table' then util = nil end
local tracemc, funcinfo = util and util.tracemc, util and util.funcinfo
if type(note) ~= 'function' or type(tracemc) ~= 'function' or type(funcinfo) ~= 'function' then note = nil end
local startfunc, startpc

local function noteTrace(tr)
    local code, address = tracemc(tr)
    if type(code) ~= 'string' or type(address) ~= 'number' then return end
    local info = startfunc and funcinfo(startfunc, startpc)
    note(address, #code, info and info.loc or '?')
end

local function watch(what, tr, func, pc)
    if note then
        if what == 'start' then
            startfunc, startpc = func, pc
        elseif what == 'stop' then
            noteTrace(tr)
        elseif what == 'flush' then
            note()
        end
    end
    if what == 'abort' then
        aborted = true
        return
    end
    if what == 'stop' then
        failures = 0
    elseif what == 'flush' and aborted then
        failures = failures + 1
        if failures >= IN_A_ROW then
            attach(watch)
            off()
            state.on = false
        end
    end
    aborted = false
end

attach(watch, 'trace')

-- Turns the JIT off for the state when it cannot get machine-code memory. LuaJIT places its
-- code within a jump's reach of the library, and in a .NET process that span can be wholly
-- taken by the runtime's address reservations (it depends on where the library is mapped).
-- Then each hot spot records a trace, fails to place it, and flushes every trace, so the next
-- one starts over: an endless run of memory mappings that makes hot Lua code ten times slower
-- than running it interpreted. The code limit being reached also fails one compile, but the
-- flush makes room and the next one works, so only failures in a row count.
local jit = ...
if type(jit) ~= 'table' or type(jit.attach) ~= 'function' or type(jit.off) ~= 'function' then return end
local attach, off = jit.attach, jit.off
local NO_MACHINE_CODE_MEMORY = 27 -- the trace error "failed to allocate mcode memory"
local IN_A_ROW = 4
local failures = 0

local function watch(what, _, _, _, err)
    if what == 'stop' then
        failures = 0
    elseif what == 'abort' and err == NO_MACHINE_CODE_MEMORY then
        failures = failures + 1
        if failures >= IN_A_ROW then
            attach(watch)
            off()
        end
    end
end

attach(watch, 'trace')

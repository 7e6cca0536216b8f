-- Member lookup of bound classes. Each class table is also the metatable of its instances and
-- holds its functions raw, its variables in ".get"/".set" and its registered base in ".base";
-- lookups walk the chain of bases, so a base registered after its subclass still serves it.
local rawget, rawset, getmetatable, setmetatable, type, error, tostring =
    rawget, rawset, getmetatable, setmetatable, type, error, tostring
local arrayget, arrayset = ...

local function index(self, k)
    local c = getmetatable(self)
    repeat
        local v = rawget(c, k)
        if v ~= nil then return v end
        local g = rawget(rawget(c, ".get"), k)
        if g ~= nil then return g(self) end
        c = rawget(c, ".base")
    until c == nil
    return nil
end

local function newindex(self, k, v)
    local c = getmetatable(self)
    repeat
        local s = rawget(rawget(c, ".set"), k)
        if s ~= nil then s(self, v) return end
        if rawget(rawget(c, ".get"), k) ~= nil then
            error("member '" .. tostring(k) .. "' of " .. tostring(rawget(getmetatable(self), ".name")) .. " is read-only", 2)
        end
        c = rawget(c, ".base")
    until c == nil
    error("member '" .. tostring(k) .. "' does not exist on " .. tostring(rawget(getmetatable(self), ".name")), 2)
end

local classmeta = {}
classmeta.__index = function(t, k)
    local c = t
    repeat
        local g = rawget(rawget(c, ".get"), k)
        if g ~= nil then return g(t) end
        c = rawget(c, ".base")
        if c ~= nil then
            local v = rawget(c, k)
            if v ~= nil then return v end
        end
    until c == nil
    return nil
end
classmeta.__newindex = function(t, k, v)
    local c = t
    repeat
        local s = rawget(rawget(c, ".set"), k)
        if s ~= nil then s(t, v) return end
        if rawget(rawget(c, ".get"), k) ~= nil then
            error("member '" .. tostring(k) .. "' of " .. tostring(rawget(t, ".name")) .. " is read-only", 2)
        end
        c = rawget(c, ".base")
    until c == nil
    rawset(t, k, v)
end

local function arrayindex(self, k)
    if type(k) == "number" then return arrayget(self, k) end
    return index(self, k)
end
local function arraynewindex(self, k, v)
    if type(k) == "number" then return arrayset(self, k, v) end
    return newindex(self, k, v)
end

-- A getter that always gives v; a function with its first argument bound to a.
local function constant(v) return function() return v end end
local function bind1(f, a) return function(...) return f(a, ...) end end

return { index = index, newindex = newindex, classmeta = classmeta,
         arrayindex = arrayindex, arraynewindex = arraynewindex, constant = constant, bind1 = bind1 }

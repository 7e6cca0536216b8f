-- pb.decode in Lua for the types simple enough to have a generated reader (PbLuaDecoder.cs),
-- used while the JIT compiles: compiled, such a reader makes the message's table from a
-- constructor template and stores its fields far cheaper than the native decoder can through
-- the C API; interpreted it is slower, so without the JIT the native decoder does all.
-- A generated reader only takes the layout writers produce (known fields once each, in number
-- order, values that are plain Lua numbers) and returns nothing on anything else; the native
-- decoder then reads the message from the start, so it alone decides errors, unknown fields,
-- merges, big integers and the other rare forms.
local cdecode, readers, jitstate = ...
local byte, sub, ldexp, type = string.byte, string.sub, math.ldexp, type
local TWO53 = 2 ^ 53

-- Varints from the third byte on, up to eight bytes in all (2^56) and below 2^53.
local function long_varint(s, p, e)
    local v, m = 0, 1
    for i = p, p + 7 do
        if i >= e then return nil end
        local x = byte(s, i)
        if x < 128 then
            v = v + x * m
            if v < TWO53 then return v, i + 1 end
            return nil
        end
        v = v + (x - 128) * m
        m = m * 128
    end
    return nil
end

-- The varint at p (bytes before e) and the position after it.
local function varint(s, p, e)
    if p < e then
        local x = byte(s, p)
        if x < 128 then return x, p + 1 end
        if p + 1 < e then
            local y = byte(s, p + 1)
            if y < 128 then return x - 128 + y * 128, p + 2 end
            return long_varint(s, p, e)
        end
    end
    return nil
end

-- A length prefix that fits what remains, and the position after it.
local function length(s, p, e)
    local n, q = varint(s, p, e)
    if n ~= nil and n <= e - q then return n, q end
    return nil
end

local function text(s, p, e)
    local n, q = length(s, p, e)
    if n == nil then return nil end
    return sub(s, q, q + n - 1), q + n
end

-- Text that must be valid UTF-8: only ASCII is taken here.
local function ascii(s, p, e)
    local n, q = length(s, p, e)
    if n == nil then return nil end
    for i = q, q + n - 1 do
        if byte(s, i) >= 128 then return nil end
    end
    return sub(s, q, q + n - 1), q + n
end

local function fixed32(s, p, e)
    if p + 4 > e then return nil end
    local a, b, c, d = byte(s, p, p + 3)
    return a + b * 256 + c * 65536 + d * 16777216, p + 4
end

local function sfixed32(s, p, e)
    local v, q = fixed32(s, p, e)
    if v ~= nil and v >= 2147483648 then v = v - 4294967296 end
    return v, q
end

-- Both halves of 64 bits: low, high.
local function halves(s, p, e)
    local lo = fixed32(s, p, e)
    if lo == nil then return nil end
    local hi = fixed32(s, p + 4, e)
    return lo, hi
end

local function fixed64(s, p, e)
    local lo, hi = halves(s, p, e)
    if lo == nil or hi >= 2097152 then return nil end
    return lo + hi * 4294967296, p + 8
end

local function sfixed64(s, p, e)
    local lo, hi = halves(s, p, e)
    if lo == nil then return nil end
    if hi < 2097152 then return lo + hi * 4294967296, p + 8 end
    if hi >= 4292870144 then return lo + (hi - 4294967296) * 4294967296, p + 8 end
    return nil
end

-- Infinities and NaN are left to the native decoder.
local function double(s, p, e)
    local lo, hi = halves(s, p, e)
    if lo == nil then return nil end
    local sign = hi >= 2147483648
    if sign then hi = hi - 2147483648 end
    local exp = (hi - hi % 1048576) / 1048576
    if exp == 2047 then return nil end
    local v = lo + (hi % 1048576) * 4294967296
    if exp == 0 then v = ldexp(v, -1074) else v = ldexp(v + 4503599627370496, exp - 1075) end
    if sign then v = -v end
    return v, p + 8
end

local function float(s, p, e)
    local u = fixed32(s, p, e)
    if u == nil then return nil end
    local sign = u >= 2147483648
    if sign then u = u - 2147483648 end
    local exp = (u - u % 8388608) / 8388608
    if exp == 255 then return nil end
    local v = u % 8388608
    if exp == 0 then v = ldexp(v, -149) else v = ldexp(v + 8388608, exp - 150) end
    if sign then v = -v end
    return v, p + 4
end

local R = {
    byte = byte, varint = varint, length = length, text = text, ascii = ascii,
    fixed32 = fixed32, sfixed32 = sfixed32, fixed64 = fixed64, sfixed64 = sfixed64,
    double = double, float = float, type = type,
}

-- The entry of a generated reader: the message is the whole string.
function R.entry(read)
    return function(s)
        return read(s, 1, #s + 1, 1)
    end
end

local function decode(name, bytes)
    if jitstate.on then
        local read = readers[name]
        if read ~= nil and type(bytes) == 'string' then
            local t = read(bytes)
            if t ~= nil then return t end
        end
    end
    return cdecode(name, bytes)
end

return decode, R

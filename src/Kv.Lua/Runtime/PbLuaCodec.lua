-- pb.decode and pb.encode in Lua for the types simple enough to have a generated reader and
-- writer (PbLuaCodec.cs), used while the JIT compiles: compiled, a reader makes the message's
-- table from a constructor template and a writer reads its fields with constant keys, far
-- cheaper than the native codec can through the C API; interpreted they are slower, so
-- without the JIT the native codec does all.
-- They take only the common forms: a reader the layout writers produce (known fields once
-- each, in number order, values that are plain Lua numbers), a writer plain tables of values
-- of the fields' own Lua types, numbers whole and in range. On anything else they return
-- nothing and the native codec does the message from the start, so it alone decides errors,
-- unknown fields, merges, big integers, conversions and the other rare forms.
-- pending[name] is true for a type whose reader and writer build(name) has yet to make.
local cdecode, cencode, readers, writers, pending, build, jitstate = ...
local byte, sub, char, ldexp, frexp, floor, type = string.byte, string.sub, string.char, math.ldexp, math.frexp, math.floor, type
local find, concat, getmetatable = string.find, table.concat, getmetatable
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
    if p + 8 > e then return nil end
    local a, b, c, d, w, x, y, z = byte(s, p, p + 7)
    return a + b * 256 + c * 65536 + d * 16777216, w + x * 256 + y * 65536 + z * 16777216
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

-- ---- writing

-- The parts of the last message written, kept for the next one: a writer appends to them and
-- encode joins them. Taken while a message is being written, so that nothing else writes into
-- them; an error out of a writer leaves none kept, and the next message gets new ones.
local spare = {}
local ONE = {}
for b = 0, 127 do ONE[b] = char(b) end

-- A varint of a whole number from 0 to 2^53.
local function put_varint(x)
    if x < 128 then return ONE[x] end
    if x < 16384 then
        local lo = x % 128
        return char(lo + 128, (x - lo) / 128)
    end
    local s = ''
    while x >= 128 do
        local b = x % 128
        s = s .. char(b + 128)
        x = (x - b) / 128
    end
    return s .. char(x)
end

local function put_fixed32(u)
    local a = u % 256
    u = (u - a) / 256
    local b = u % 256
    u = (u - b) / 256
    local c = u % 256
    return char(a, b, c, (u - c) / 256)
end

local function put_fixed64(x)
    local lo = x % 4294967296
    return put_fixed32(lo) .. put_fixed32((x - lo) / 4294967296)
end

-- The bits of a double, nil for the ones left to the native encoder (infinities, NaN,
-- subnormals).
-- The sign bit (2^31 or 0) and the magnitude of v; -0.0 has its sign.
local function sign(v)
    if v < 0 or (v == 0 and 1 / v < 0) then return 2147483648, -v end
    return 0, v
end

local function put_double(v)
    if v ~= v or v == 1 / 0 or v == -1 / 0 then return nil end
    local hi, lo = sign(v)
    v, lo = lo, 0
    if v ~= 0 then
        local m, e = frexp(v)
        e = e + 1022
        if e <= 0 then return nil end
        m = (m * 2 - 1) * 4503599627370496
        lo = m % 4294967296
        hi = hi + e * 1048576 + (m - lo) / 4294967296
    end
    return put_fixed32(lo) .. put_fixed32(hi)
end

-- The bits of a double rounded to a float (to nearest, ties to even), nil for those left to
-- the native encoder (infinities, NaN, subnormal or overflowing floats).
local function put_float(v)
    if v ~= v or v == 1 / 0 or v == -1 / 0 then return nil end
    local u
    u, v = sign(v)
    if v ~= 0 then
        local m, e = frexp(v)
        m = m * 16777216
        local r = floor(m)
        local f = m - r
        if f > 0.5 or (f == 0.5 and r % 2 == 1) then r = r + 1 end
        if r == 16777216 then
            r = 8388608
            e = e + 1
        end
        e = e + 126
        if e <= 0 or e >= 255 then return nil end
        u = u + e * 8388608 + (r - 8388608)
    end
    return put_fixed32(u)
end

local function is_ascii(s)
    return find(s, '[\128-\255]') == nil
end

local R = {
    byte = byte, varint = varint, length = length, text = text, ascii = ascii,
    fixed32 = fixed32, sfixed32 = sfixed32, fixed64 = fixed64, sfixed64 = sfixed64,
    double = double, float = float, type = type,
    put_varint = put_varint, put_fixed32 = put_fixed32, put_fixed64 = put_fixed64,
    put_double = put_double, put_float = put_float, is_ascii = is_ascii, getmetatable = getmetatable,
}

-- The entry of a generated reader: the message is the whole string.
function R.entry(read)
    return function(s)
        return read(s, 1, #s + 1, 1)
    end
end

-- The reader or writer (list) of the type of that name, made now when pending.
local function made(list, name)
    local fn = list[name]
    if fn == nil and pending[name] then
        build(name)
        fn = list[name]
    end
    return fn
end

local function decode(name, bytes)
    if jitstate.on then
        local read = made(readers, name)
        if read ~= nil and type(bytes) == 'string' then
            local t = read(bytes)
            if t ~= nil then return t end
        end
    end
    return cdecode(name, bytes)
end

-- A finalizer or hook that encodes while a message is being written finds no spare parts and
-- writes into new ones.
local function encode(name, t)
    if jitstate.on then
        local write = made(writers, name)
        if write ~= nil and type(t) == 'table' then
            local parts = spare
            if parts == nil then parts = {} end
            spare = nil
            local n = write(t, 1, 0, 0, parts)
            local s
            if n ~= nil then
                s = concat(parts, '', 1, n)
                -- a big message's parts are not kept
                if n > 4096 then parts = {} end
            end
            spare = parts
            if s ~= nil then return s end
        end
    end
    return cencode(name, t)
end

return decode, encode, R

/* pb.encode: a Lua table to protobuf bytes, the whole message in one native call. */
#include <stdarg.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

#include "kvpb.h"

/* ---- numbers ---- */

/* Truncation to 64 bits: exact below 2^53, NaN 0, from 2^63 wrapping as unsigned, from 2^64
 * -1, below -2^63 the minimum. */
static int64_t pb_double_to_int64(double d)
{
    if (d > -PB_EXACT && d < PB_EXACT)
        return (int64_t)d;
    /* beyond 2^53 every double is whole */
    if (d != d)
        return 0;
    if (d >= 18446744073709551615.0)
        return -1;
    if (d >= 9223372036854775807.0)
        return (int64_t)(uint64_t)d;
    return d <= -9223372036854775808.0 ? INT64_MIN : (int64_t)d;
}

static int pb_is_space(unsigned char c) { return c == ' ' || (c >= '\t' && c <= '\r'); }

/* Decimal text with optional surrounding white space and sign (as .NET reads an integer);
 * false on overflow. */
static int pb_parse_int64(const char *s, size_t len, int64_t *out)
{
    const char *e = s + len;
    uint64_t v = 0;
    int neg = 0, digits = 0;
    while (s < e && pb_is_space((unsigned char)*s))
        s++;
    if (s < e && (*s == '-' || *s == '+'))
        neg = *s++ == '-';
    while (s < e && *s >= '0' && *s <= '9') {
        unsigned d = (unsigned)(*s++ - '0');
        if (v > (UINT64_MAX - d) / 10)
            return 0;
        v = v * 10 + d;
        digits++;
    }
    while (s < e && pb_is_space((unsigned char)*s))
        s++;
    while (s < e && *s == '\0')
        s++;
    if (!digits || s != e)
        return 0;
    if (neg) {
        if (v > (uint64_t)INT64_MAX + 1)
            return 0;
        *out = (int64_t)(0 - v);
    } else {
        if (v > (uint64_t)INT64_MAX)
            return 0;
        *out = (int64_t)v;
    }
    return 1;
}
/* The bits written for a double or a float. LuaJIT has a single NaN (sign bit set); it goes
 * out as the positive quiet NaN protobuf's own writers use. */
static inline uint64_t pb_double_bits(double d)
{
    uint64_t u;
    if (d != d)
        return 0x7FF8000000000000ULL;
    memcpy(&u, &d, 8);
    return u;
}

static inline uint32_t pb_float_bits(double d)
{
    float x = (float)d;
    uint32_t u;
    if (x != x)
        return 0x7FC00000U;
    memcpy(&u, &x, 4);
    return u;
}


typedef struct pb_output {
    char *data;
    size_t len, cap;
    int busy;
} pb_output;

/* Errors name the field being written in the innermost message (cm, cf). */
typedef struct pb_encoder {
    lua_State *L;
    pb_output *out;
    int shared;
    const kv_pb_message *cm;
    const kv_pb_field *cf;
} pb_encoder;

static int pb_output_gc(lua_State *L)
{
    pb_output *o = (pb_output *)lua_touserdata(L, 1);
    if (o != NULL) {
        free(o->data);
        o->data = NULL;
        o->cap = o->len = 0;
    }
    return 0;
}

static PB_NORETURN void pb_encode_fail(pb_encoder *e)
{
    if (e->shared)
        e->out->busy = 0;
    pb_raise(e->L);
}

static PB_NORETURN void pb_encode_error(pb_encoder *e, const char *fmt, ...)
{
    lua_State *L = e->L;
    va_list ap;
    va_start(ap, fmt);
    lua_pushvfstring(L, fmt, ap);
    va_end(ap);
    lua_pushfstring(L, "pb.encode: %s", lua_tostring(L, -1));
    pb_encode_fail(e);
}

static PB_NORETURN void pb_field_error(pb_encoder *e, const char *fmt, ...)
{
    lua_State *L = e->L;
    va_list ap;
    va_start(ap, fmt);
    lua_pushvfstring(L, fmt, ap);
    va_end(ap);
    lua_pushfstring(L, "pb.encode: field '%s.%s': %s", e->cm->full_name, e->cf->name, lua_tostring(L, -1));
    pb_encode_fail(e);
}

static void pb_grow(pb_encoder *e, size_t need)
{
    pb_output *o = e->out;
    size_t cap = o->cap ? o->cap : PB_INITIAL_OUTPUT;
    char *d;
    if (need > PB_MAX_OUTPUT - o->len)
        pb_encode_error(e, "message larger than 64 MB");
    while (cap - o->len < need)
        cap *= 2;
    d = (char *)realloc(o->data, cap);
    if (d == NULL)
        pb_encode_error(e, "not enough memory for the message");
    o->data = d;
    o->cap = cap;
}

static inline void pb_reserve(pb_encoder *e, size_t need)
{
    if (e->out->cap - e->out->len < need)
        pb_grow(e, need);
}

/* The writers below expect room reserved. */
static inline void pb_put_varint(pb_encoder *e, uint64_t v)
{
    char *p = e->out->data + e->out->len;
    while (v >= 0x80) {
        *p++ = (char)(v | 0x80);
        v >>= 7;
    }
    *p++ = (char)v;
    e->out->len = (size_t)(p - e->out->data);
}

static inline void pb_put_fixed32(pb_encoder *e, uint32_t v)
{
    unsigned char *p = (unsigned char *)e->out->data + e->out->len;
    p[0] = (unsigned char)v;
    p[1] = (unsigned char)(v >> 8);
    p[2] = (unsigned char)(v >> 16);
    p[3] = (unsigned char)(v >> 24);
    e->out->len += 4;
}

static inline void pb_put_fixed64(pb_encoder *e, uint64_t v)
{
    pb_put_fixed32(e, (uint32_t)v);
    pb_put_fixed32(e, (uint32_t)(v >> 32));
}

static inline void pb_put_tag(pb_encoder *e, int number, int wire)
{
    pb_put_varint(e, ((uint32_t)number << 3) | (uint32_t)wire);
}

/* The precomputed tag of one value of f (five bytes reserved). */
static inline void pb_put_field_tag(pb_encoder *e, const kv_pb_field *f)
{
    memcpy(e->out->data + e->out->len, f->tag, 5);
    e->out->len += f->tag_size;
}

static inline void pb_put_bytes(pb_encoder *e, const char *s, size_t len)
{
    memcpy(e->out->data + e->out->len, s, len);
    e->out->len += len;
}

static int pb_varint_size(uint64_t v)
{
    int n = 1;
    while (v >= 0x80) {
        v >>= 7;
        n++;
    }
    return n;
}

/* Leaves one byte for the length of what follows; returns where it is. */
static size_t pb_begin_length(pb_encoder *e)
{
    pb_reserve(e, 1);
    return e->out->len++;
}

/* Writes the length of what followed pb_begin_length, moving it when one byte is too few. */
static void pb_end_length(pb_encoder *e, size_t at)
{
    size_t n = e->out->len - at - 1;
    int size;
    char *p;
    if (n < 0x80) {
        e->out->data[at] = (char)n;
        return;
    }
    size = pb_varint_size(n);
    pb_reserve(e, (size_t)size - 1);
    p = e->out->data + at;
    memmove(p + size, p + 1, n);
    while (n >= 0x80) {
        *p++ = (char)(n | 0x80);
        n >>= 7;
    }
    *p = (char)n;
    e->out->len += (size_t)size - 1;
}

static double pb_check_number(pb_encoder *e, int v)
{
    lua_State *L = e->L;
    if (lua_type(L, v) == LUA_TNUMBER || lua_isnumber(L, v))
        return lua_tonumber(L, v);
    pb_field_error(e, "number expected, got %s", luaL_typename(L, v));
}

/* A number, a boxed int64, decimal text, or text Lua reads as a number. */
static int64_t pb_check_int64(pb_encoder *e, int v)
{
    lua_State *L = e->L;
    int t = lua_type(L, v);
    int64_t out;
    if (t == LUA_TNUMBER)
        return pb_double_to_int64(lua_tonumber(L, v));
    if (t == LUA_TUSERDATA && pb_to_int64_cb != NULL && pb_to_int64_managed(L, v, &out))
        return out;
    if (t == LUA_TSTRING) {
        size_t len;
        const char *s = lua_tolstring(L, v, &len);
        if (pb_parse_int64(s, len, &out))
            return out;
    }
    return pb_double_to_int64(pb_check_number(e, v));
}

/* For the string at v: 1 with the number of the enumeration name in *out, 0 for text Lua reads
 * as a number (written as that number); fails naming it when unknown. The last name found is
 * remembered by its address: strings are interned, and the enumeration table keeps the name
 * alive as long as the descriptor, so the same address is the same name, and a name is never
 * numeric text, so that check comes first and the common case skips the number parse. */
static int pb_enum_name(pb_encoder *e, const kv_pb_field *f, int env, int v, int32_t *out)
{
    lua_State *L = e->L;
    int32_t n;
    const char *s = lua_tostring(L, v);
    if (s == f->enum_name && s != NULL) {
        *out = f->enum_number;
        return 1;
    }
    if (lua_isnumber(L, v))
        return 0;
    lua_rawgeti(L, env, f->aux);
    if (lua_type(L, -1) != LUA_TTABLE)
        pb_field_error(e, "unknown enum value '%s' of %s", lua_tostring(L, v), f->type_name);
    lua_pushvalue(L, v);
    lua_rawget(L, -2);
    if (lua_type(L, -1) != LUA_TNUMBER)
        pb_field_error(e, "unknown enum value '%s' of %s", lua_tostring(L, v), f->type_name);
    n = (int32_t)lua_tointeger(L, -1);
    lua_pop(L, 2);
    ((kv_pb_field *)f)->enum_name = s;
    ((kv_pb_field *)f)->enum_number = n;
    *out = n;
    return 1;
}

static PB_NORETURN void pb_utf8_error(pb_encoder *e)
{
    pb_field_error(e, "invalid UTF-8 text (a bytes field carries raw bytes)");
}

static void pb_put_string_value(pb_encoder *e, const kv_pb_field *f, int v)
{
    lua_State *L = e->L;
    size_t len;
    const char *s;
    if (lua_type(L, v) == LUA_TSTRING) {
        s = lua_tolstring(L, v, &len);
        if ((f->flags & PBF_UTF8) && !pb_utf8_valid((const unsigned char *)s, len))
            pb_utf8_error(e);
        pb_reserve(e, len + 10);
        pb_put_varint(e, len);
        pb_put_bytes(e, s, len);
        return;
    }
    /* A number goes as its text; a copy is converted so that a table key stays intact. */
    lua_pushvalue(L, v);
    s = lua_tolstring(L, -1, &len);
    pb_reserve(e, len + 10);
    pb_put_varint(e, len);
    pb_put_bytes(e, s, len);
    lua_pop(L, 1);
}

/* One value without its tag; zero values are written too. */
static void pb_put_scalar(pb_encoder *e, const kv_pb_field *f, int env, int v)
{
    lua_State *L = e->L;
    switch (f->type) {
    case PB_DOUBLE: { uint64_t u = pb_double_bits(pb_check_number(e, v)); pb_reserve(e, 8); pb_put_fixed64(e, u); return; }
    case PB_FLOAT: { uint32_t u = pb_float_bits(pb_check_number(e, v)); pb_reserve(e, 4); pb_put_fixed32(e, u); return; }
    case PB_INT64:
    case PB_UINT64: { int64_t x = pb_check_int64(e, v); pb_reserve(e, 10); pb_put_varint(e, (uint64_t)x); return; }
    case PB_INT32: { int32_t x = (int32_t)pb_check_int64(e, v); pb_reserve(e, 10); pb_put_varint(e, (uint64_t)(int64_t)x); return; }
    case PB_UINT32: { uint32_t x = (uint32_t)pb_check_int64(e, v); pb_reserve(e, 5); pb_put_varint(e, x); return; }
    case PB_FIXED64:
    case PB_SFIXED64: { int64_t x = pb_check_int64(e, v); pb_reserve(e, 8); pb_put_fixed64(e, (uint64_t)x); return; }
    case PB_FIXED32:
    case PB_SFIXED32: { uint32_t x = (uint32_t)pb_check_int64(e, v); pb_reserve(e, 4); pb_put_fixed32(e, x); return; }
    case PB_SINT32: { int32_t x = (int32_t)pb_check_int64(e, v); pb_reserve(e, 5); pb_put_varint(e, ((uint32_t)x << 1) ^ (uint32_t)(x >> 31)); return; }
    case PB_SINT64: { int64_t x = pb_check_int64(e, v); pb_reserve(e, 10); pb_put_varint(e, ((uint64_t)x << 1) ^ (uint64_t)(x >> 63)); return; }
    case PB_BOOL:
        if (lua_type(L, v) != LUA_TBOOLEAN)
            pb_field_error(e, "boolean expected, got %s", luaL_typename(L, v));
        pb_reserve(e, 1);
        e->out->data[e->out->len++] = (char)(lua_toboolean(L, v) != 0);
        return;
    case PB_STRING:
    case PB_BYTES:
        if (lua_type(L, v) != LUA_TSTRING && lua_type(L, v) != LUA_TNUMBER)
            pb_field_error(e, "string expected, got %s", luaL_typename(L, v));
        pb_put_string_value(e, f, v);
        return;
    case PB_ENUM: {
        int32_t x;
        if (lua_type(L, v) != LUA_TSTRING || !pb_enum_name(e, f, env, v, &x))
            x = (int32_t)pb_check_int64(e, v);
        pb_reserve(e, 10);
        pb_put_varint(e, (uint64_t)(int64_t)x);
        return;
    }
    default:
        pb_field_error(e, "unsupported field type %s", pb_type_text(f->type));
    }
}

static void pb_encode_message(pb_encoder *e, const kv_pb_message *m, int env, int table, int depth);

/* A message field whose message is at depth. */
static void pb_put_nested(pb_encoder *e, const kv_pb_field *f, int env, int v, int depth)
{
    lua_State *L = e->L;
    const kv_pb_message *cm = e->cm;
    const kv_pb_field *cf = e->cf;
    kv_pb_message *sub;
    size_t at;
    if (lua_type(L, v) != LUA_TTABLE)
        pb_field_error(e, "table expected, got %s", luaL_typename(L, v));
    if (f->message == NULL)
        pb_field_error(e, "type '%s' does not exist", f->type_name);
    if (depth > PB_MAX_DEPTH)
        pb_field_error(e, "message nesting too deep (a table that contains itself?)");
    if (!lua_checkstack(L, f->message->nfields + 8))
        pb_field_error(e, "Lua stack overflow while encoding");
    pb_reserve(e, 10);
    if (f->type == PB_GROUP) {
        pb_put_tag(e, f->number, WT_SGROUP);
        at = 0;
    } else {
        pb_put_tag(e, f->number, WT_LEN);
        at = pb_begin_length(e);
    }
    sub = pb_push_sub_env(L, f, env);
    pb_encode_message(e, sub, lua_gettop(L), v, depth);
    lua_pop(L, 1);
    e->cm = cm;
    e->cf = cf;
    if (f->type == PB_GROUP) {
        pb_reserve(e, 5);
        pb_put_tag(e, f->number, WT_EGROUP);
    } else
        pb_end_length(e, at);
}

/* A tagged element of a repeated field or a map value; a message at depth. */
static void pb_put_field(pb_encoder *e, const kv_pb_field *f, int env, int v, int depth)
{
    if (f->type == PB_MESSAGE || f->type == PB_GROUP) {
        pb_put_nested(e, f, env, v, depth);
        return;
    }
    pb_reserve(e, 5);
    pb_put_field_tag(e, f);
    pb_put_scalar(e, f, env, v);
}

static void pb_put_repeated(pb_encoder *e, const kv_pb_field *f, int env, int v, int depth)
{
    lua_State *L = e->L;
    int i, n;
    if (lua_type(L, v) != LUA_TTABLE)
        pb_field_error(e, "table expected for repeated field, got %s", luaL_typename(L, v));
    n = (int)lua_objlen(L, v);
    if (f->flags & PBF_PACKED) {
        size_t at;
        if (n == 0)
            return;
        pb_reserve(e, 5);
        pb_put_tag(e, f->number, WT_LEN);
        at = pb_begin_length(e);
        for (i = 1; i <= n; i++) {
            lua_rawgeti(L, v, i);
            pb_put_scalar(e, f, env, lua_gettop(L));
            lua_pop(L, 1);
        }
        pb_end_length(e, at);
        return;
    }
    for (i = 1; i <= n; i++) {
        lua_rawgeti(L, v, i);
        pb_put_field(e, f, env, lua_gettop(L), depth + 1);
        lua_pop(L, 1);
    }
}

static void pb_put_map(pb_encoder *e, const kv_pb_field *f, int env, int v, int depth)
{
    lua_State *L = e->L;
    const kv_pb_field *kf, *vf;
    int entry_env;
    if (lua_type(L, v) != LUA_TTABLE)
        pb_field_error(e, "table expected for map field, got %s", luaL_typename(L, v));
    kf = f->message->map_key;
    vf = f->message->map_value;
    if (kf == NULL || vf == NULL)
        pb_field_error(e, "map entry type %s lacks its key or value field", f->type_name);
    pb_push_sub_env(L, f, env);
    entry_env = lua_gettop(L);
    lua_pushnil(L);
    while (lua_next(L, v) != 0) {
        int value = lua_gettop(L), key = value - 1;
        size_t at;
        pb_reserve(e, 10);
        pb_put_tag(e, f->number, WT_LEN);
        at = pb_begin_length(e);
        pb_reserve(e, 5);
        pb_put_tag(e, 1, kf->wire);
        pb_put_scalar(e, kf, entry_env, key);
        pb_put_field(e, vf, entry_env, value, depth + 2);
        pb_end_length(e, at);
        lua_settop(L, key);
    }
    lua_pop(L, 1);
}

/* A singular field; zero values of fields without presence are left out. */
static void pb_put_singular(pb_encoder *e, const kv_pb_field *f, int env, int v, int t, int depth)
{
    lua_State *L = e->L;
    int presence = f->flags & PBF_PRESENCE;
    double d;
    switch (f->type) {
    case PB_STRING:
    case PB_BYTES:
        if (t == LUA_TSTRING) {
            size_t len;
            const char *s = lua_tolstring(L, v, &len);
            if (len == 0 && !presence)
                return;
            if ((f->flags & PBF_UTF8) && !pb_utf8_valid((const unsigned char *)s, len))
                pb_utf8_error(e);
            pb_reserve(e, len + 15);
            pb_put_field_tag(e, f);
            pb_put_varint(e, len);
            pb_put_bytes(e, s, len);
            return;
        }
        pb_put_field(e, f, env, v, depth + 1);
        return;
    case PB_BOOL:
        if (t == LUA_TBOOLEAN) {
            int b = lua_toboolean(L, v);
            if (!b && !presence)
                return;
            pb_reserve(e, 6);
            pb_put_field_tag(e, f);
            e->out->data[e->out->len++] = (char)(b != 0);
            return;
        }
        pb_put_field(e, f, env, v, depth + 1);
        return;
    case PB_MESSAGE:
    case PB_GROUP:
        pb_put_nested(e, f, env, v, depth + 1);
        return;
    case PB_ENUM:
        if (t == LUA_TSTRING) {
            int32_t x;
            if (!pb_enum_name(e, f, env, v, &x))
                break;
            if (x == 0 && !presence)
                return;
            pb_reserve(e, 15);
            pb_put_field_tag(e, f);
            pb_put_varint(e, (uint64_t)(int64_t)x);
            return;
        }
        break;
    default:
        break;
    }
    if (t != LUA_TNUMBER) {
        pb_put_field(e, f, env, v, depth + 1);
        return;
    }
    d = lua_tonumber(L, v);
    pb_reserve(e, 15);
    switch (f->type) {
    /* without presence a zero is left out, but -0.0 is not a zero here: its bits are not */
    case PB_DOUBLE: {
        uint64_t u = pb_double_bits(d);
        if (u == 0 && !presence)
            return;
        pb_put_field_tag(e, f);
        pb_put_fixed64(e, u);
        return;
    }
    case PB_FLOAT: {
        uint32_t u = pb_float_bits(d);
        if (u == 0 && !presence)
            return;
        pb_put_field_tag(e, f);
        pb_put_fixed32(e, u);
        return;
    }
    default:
        break;
    }
    if (d == 0 && !presence)
        return;
    switch (f->type) {
    case PB_INT64:
    case PB_UINT64: pb_put_field_tag(e, f); pb_put_varint(e, (uint64_t)pb_double_to_int64(d)); return;
    case PB_INT32:
    case PB_ENUM: pb_put_field_tag(e, f); pb_put_varint(e, (uint64_t)(int64_t)(int32_t)pb_double_to_int64(d)); return;
    case PB_UINT32: pb_put_field_tag(e, f); pb_put_varint(e, (uint32_t)pb_double_to_int64(d)); return;
    case PB_FIXED64:
    case PB_SFIXED64: pb_put_field_tag(e, f); pb_put_fixed64(e, (uint64_t)pb_double_to_int64(d)); return;
    case PB_FIXED32:
    case PB_SFIXED32: pb_put_field_tag(e, f); pb_put_fixed32(e, (uint32_t)pb_double_to_int64(d)); return;
    case PB_SINT32: { int32_t x = (int32_t)pb_double_to_int64(d); pb_put_field_tag(e, f); pb_put_varint(e, ((uint32_t)x << 1) ^ (uint32_t)(x >> 31)); return; }
    case PB_SINT64: { int64_t x = pb_double_to_int64(d); pb_put_field_tag(e, f); pb_put_varint(e, ((uint64_t)x << 1) ^ (uint64_t)(x >> 63)); return; }
    default:
        pb_field_error(e, "unsupported field type %s", pb_type_text(f->type));
    }
}

/* The fields of the table at table in declaration order; env is the descriptor's environment.
 * Each field's value has a stack slot of its own until the end (room made by the caller): all
 * are read at once by the type's reader when the table has no metatable, else one by one raw.
 * Handlers of a field leave the stack as they found it. */
static void pb_encode_message(pb_encoder *e, const kv_pb_message *m, int env, int table, int depth)
{
    lua_State *L = e->L;
    int i, base = lua_gettop(L);
    int fetched = m->getter != 0 && !lua_getmetatable(L, table);
    if (fetched) {
        /* all values at once through the reader */
        lua_rawgeti(L, env, m->getter);
        lua_pushvalue(L, table);
        lua_call(L, 1, m->nfields);
    } else
        lua_settop(L, base);
    for (i = 0; i < m->nfields; i++) {
        const kv_pb_field *f = &m->fields[i];
        int t, v = base + i + 1;
        if (!fetched) {
            lua_rawgeti(L, env, f->key);
            lua_rawget(L, table);
        }
        if ((f->type == PB_STRING || f->type == PB_BYTES) && !(f->flags & PBF_REPEATED)) {
            /* A number becomes its text in this slot, which is a copy. */
            size_t len;
            const char *s = lua_tolstring(L, v, &len);
            if (s != NULL) {
                if (len == 0 && !(f->flags & PBF_PRESENCE))
                    continue; /* only a string is empty */
                if ((f->flags & PBF_UTF8) && !pb_utf8_valid((const unsigned char *)s, len)) {
                    e->cm = m;
                    e->cf = f;
                    pb_utf8_error(e);
                }
                pb_reserve(e, len + 15);
                pb_put_field_tag(e, f);
                pb_put_varint(e, len);
                pb_put_bytes(e, s, len);
                continue;
            }
        }
        t = lua_type(L, v);
        if (t == LUA_TNIL)
            continue;
        if (t == LUA_TBOOLEAN && f->type == PB_BOOL && f->scalar) {
            int b = lua_toboolean(L, v);
            if (!b && !(f->flags & PBF_PRESENCE))
                continue;
            pb_reserve(e, 6);
            pb_put_field_tag(e, f);
            e->out->data[e->out->len++] = (char)(b != 0);
            continue;
        }
        e->cm = m;
        e->cf = f;
        if (f->flags & PBF_MAP)
            pb_put_map(e, f, env, v, depth);
        else if (f->flags & PBF_REPEATED)
            pb_put_repeated(e, f, env, v, depth);
        else
            pb_put_singular(e, f, env, v, t, depth);
    }
    lua_settop(L, base);
}
/* pb.encode(type, table): upvalue 1 the types table, 2 the output buffer. */
static int kv_pb_encode(lua_State *L)
{
    kv_pb_message *m = pb_check_type(L, "pb.encode");
    pb_encoder e;
    e.L = L;
    e.out = (pb_output *)lua_touserdata(L, lua_upvalueindex(2));
    e.shared = 1;
    e.cm = m;
    e.cf = NULL;
    if (lua_type(L, 2) != LUA_TTABLE) {
        lua_pushfstring(L, "pb.encode: table expected for message %s", m->full_name);
        pb_raise(L);
    }
    luaL_checkstack(L, m->nfields + 16, "pb.encode: Lua stack overflow while encoding");
    if (e.out->busy) {
        /* Called again from a finalizer during an encoding: a buffer of its own. */
        e.out = (pb_output *)lua_newuserdata(L, sizeof(pb_output));
        memset(e.out, 0, sizeof(pb_output));
        lua_getmetatable(L, lua_upvalueindex(2));
        lua_setmetatable(L, -2);
        e.shared = 0;
    }
    /* A memory error inside the walk leaves busy set; later calls then use buffers of their own. */
    e.out->busy = 1;
    e.out->len = 0;
    pb_encode_message(&e, m, 4, 2, 1);
    lua_pushlstring(L, e.out->data != NULL ? e.out->data : "", e.out->len);
    if (e.out->cap > PB_KEEP_OUTPUT) {
        free(e.out->data);
        e.out->data = NULL;
        e.out->cap = 0;
    }
    e.out->len = 0;
    e.out->busy = 0;
    return 1;
}

/* Pushes pb.encode over the types table at idx, with an output buffer of its own. */
void pb_push_encode(lua_State *L, int idx)
{
    pb_output *o;
    lua_pushvalue(L, idx);
    o = (pb_output *)lua_newuserdata(L, sizeof(pb_output));
    memset(o, 0, sizeof(pb_output));
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, pb_output_gc);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    lua_pushcclosure(L, kv_pb_encode, 2);
}

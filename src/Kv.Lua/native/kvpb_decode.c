/* pb.decode: protobuf bytes to a Lua table, the whole message in one native call. */
#include <stdarg.h>
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

#include "kvpb.h"


#define PB_TRUNCATED "While parsing a protocol message, the input ended unexpectedly in the middle of a field.  " \
    "This could mean either that the input has been truncated or that an embedded message misreported its own length."
#define PB_MALFORMED_VARINT "CodedInputStream encountered a malformed varint."
#define PB_ZERO_TAG "Protocol message contained an invalid tag (zero)."
#define PB_TOO_DEEP "message nesting too deep"

typedef struct pb_input {
    const unsigned char *p, *end;
} pb_input;

static PB_NORETURN void pb_decode_error(lua_State *L, const char *fmt, ...)
{
    va_list ap;
    va_start(ap, fmt);
    lua_pushvfstring(L, fmt, ap);
    va_end(ap);
    lua_pushfstring(L, "pb.decode: %s", lua_tostring(L, -1));
    pb_raise(L);
}

/* Up to ten bytes, each checked against the end; the bits past 64 are dropped. */
static uint64_t pb_varint_slow(lua_State *L, pb_input *in)
{
    const unsigned char *p = in->p;
    uint64_t v = 0;
    int shift;
    for (shift = 0; shift < 64; shift += 7) {
        if (p >= in->end)
            pb_decode_error(L, PB_TRUNCATED);
        v |= (uint64_t)(*p & 0x7F) << shift;
        if (*p++ < 0x80) {
            in->p = p;
            return v;
        }
    }
    pb_decode_error(L, PB_MALFORMED_VARINT);
}

static inline uint64_t pb_varint(lua_State *L, pb_input *in)
{
    const unsigned char *p = in->p;
    uint64_t v;
    int shift;
    if (p < in->end && *p < 0x80) {
        in->p = p + 1;
        return *p;
    }
    if (in->end - p < 10)
        return pb_varint_slow(L, in);
    /* two bytes: the tags of fields 16 to 2047 */
    if (p[1] < 0x80) {
        in->p = p + 2;
        return (uint64_t)(p[0] & 0x7F) | (uint64_t)p[1] << 7;
    }
    /* ten bytes remain: no check against the end per byte */
    v = 0;
    for (shift = 0; shift < 64; shift += 7) {
        v |= (uint64_t)(*p & 0x7F) << shift;
        if (*p++ < 0x80) {
            in->p = p;
            return v;
        }
    }
    pb_decode_error(L, PB_MALFORMED_VARINT);
}

static inline uint32_t pb_fixed32(lua_State *L, pb_input *in)
{
    const unsigned char *p = in->p;
    if (in->end - p < 4)
        pb_decode_error(L, PB_TRUNCATED);
    in->p = p + 4;
    return (uint32_t)p[0] | (uint32_t)p[1] << 8 | (uint32_t)p[2] << 16 | (uint32_t)p[3] << 24;
}

static inline uint64_t pb_fixed64(lua_State *L, pb_input *in)
{
    uint64_t lo;
    if (in->end - in->p < 8)
        pb_decode_error(L, PB_TRUNCATED);
    lo = pb_fixed32(L, in);
    return lo | (uint64_t)pb_fixed32(L, in) << 32;
}

/* A length prefix, checked against what remains. */
static inline size_t pb_length(lua_State *L, pb_input *in)
{
    int32_t n = (int32_t)(uint32_t)pb_varint(L, in);
    if (n < 0)
        pb_decode_error(L, "CodedInputStream encountered an embedded string or message which claimed to have negative size.");
    if ((size_t)(in->end - in->p) < (size_t)n)
        pb_decode_error(L, PB_TRUNCATED);
    return (size_t)n;
}

static void pb_skip_field(lua_State *L, pb_input *in, uint32_t tag, int depth);

static PB_NORETURN void pb_group_mismatch(lua_State *L, uint32_t start, uint32_t end)
{
    pb_decode_error(L, "Mismatched end-group tag. Started with field %d; ended with field %d", (int)start, (int)end);
}

/* An unknown group, itself at nesting level depth, up to its end tag. */
static void pb_skip_group(lua_State *L, pb_input *in, uint32_t start, int depth)
{
    uint32_t tag;
    if (depth > PB_MAX_DEPTH)
        pb_decode_error(L, PB_TOO_DEEP);
    for (;;) {
        if (in->p >= in->end)
            pb_decode_error(L, PB_TRUNCATED);
        tag = (uint32_t)pb_varint(L, in);
        if ((tag >> 3) == 0)
            pb_decode_error(L, PB_ZERO_TAG);
        if ((tag & 7) == WT_EGROUP)
            break;
        pb_skip_field(L, in, tag, depth);
    }
    if ((tag >> 3) != (start >> 3))
        pb_group_mismatch(L, start >> 3, tag >> 3);
}

/* Moves past the value of an unknown field of a message at nesting level depth. */
static void pb_skip_field(lua_State *L, pb_input *in, uint32_t tag, int depth)
{
    switch (tag & 7) {
    case WT_VARINT: pb_varint(L, in); return;
    case WT_FIXED64: pb_fixed64(L, in); return;
    case WT_LEN: { size_t n = pb_length(L, in); in->p += n; return; }
    case WT_SGROUP: pb_skip_group(L, in, tag, depth + 1); return;
    case WT_EGROUP:
        pb_decode_error(L, "SkipLastField called on an end-group tag, indicating that the corresponding start-group was missing");
    case WT_FIXED32: pb_fixed32(L, in); return;
    default:
        pb_decode_error(L, "Protocol message contained a tag with an invalid wire type.");
    }
}

/* A number while exact, else a boxed int64. */
static void pb_push_int64(lua_State *L, int64_t v)
{
    if ((v >= -9007199254740992LL && v <= 9007199254740992LL) || pb_push_int64_cb == NULL) {
        lua_pushnumber(L, (lua_Number)v);
        return;
    }
    if (pb_push_int64_managed(L, v) != 0) {
        lua_pushfstring(L, "pb.decode: %s", lua_tostring(L, -1));
        pb_raise(L);
    }
}

static void pb_push_uint64(lua_State *L, uint64_t v)
{
    if (v <= 9007199254740992ULL || pb_push_int64_cb == NULL) {
        lua_pushnumber(L, (lua_Number)v);
        return;
    }
    if (pb_push_int64_managed(L, (int64_t)v) != 0) {
        lua_pushfstring(L, "pb.decode: %s", lua_tostring(L, -1));
        pb_raise(L);
    }
}

/* The name of an enumeration number, else the number. */
static void pb_push_enum(lua_State *L, const kv_pb_field *f, int env, int32_t v)
{
    lua_rawgeti(L, env, f->aux);
    if (lua_type(L, -1) == LUA_TTABLE) {
        lua_rawgeti(L, -1, v);
        if (lua_type(L, -1) == LUA_TSTRING) {
            lua_remove(L, -2);
            return;
        }
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
    lua_pushnumber(L, v);
}

static void pb_push_zero(lua_State *L, const kv_pb_field *f, int env)
{
    switch (f->type) {
    case PB_STRING:
    case PB_BYTES: lua_pushlstring(L, "", 0); return;
    case PB_BOOL: lua_pushboolean(L, 0); return;
    case PB_ENUM: pb_push_enum(L, f, env, 0); return;
    default: lua_pushnumber(L, 0); return;
    }
}

static void pb_decode_message(lua_State *L, kv_pb_message *m, int env, pb_input *in, int depth, uint32_t group);

static void pb_check_wire(lua_State *L, const kv_pb_field *f, uint32_t wire)
{
    if (wire != f->wire)
        pb_decode_error(L, "field %s has wire type %s, expected %s", f->name, pb_wire_text((int)wire), pb_wire_text(f->wire));
}
/* Pushes the next value of f, a scalar (not a message or group), wire type checked. */
PB_INLINE void pb_push_scalar(lua_State *L, const kv_pb_field *f, int env, pb_input *in)
{
    switch (f->type) {
    case PB_DOUBLE: { uint64_t u = pb_fixed64(L, in); double d; memcpy(&d, &u, 8); lua_pushnumber(L, d); return; }
    case PB_FLOAT: { uint32_t u = pb_fixed32(L, in); float x; memcpy(&x, &u, 4); lua_pushnumber(L, x); return; }
    case PB_INT64: pb_push_int64(L, (int64_t)pb_varint(L, in)); return;
    case PB_UINT64: pb_push_uint64(L, pb_varint(L, in)); return;
    case PB_INT32: lua_pushnumber(L, (int32_t)(uint32_t)pb_varint(L, in)); return;
    case PB_FIXED64: pb_push_uint64(L, pb_fixed64(L, in)); return;
    case PB_FIXED32: lua_pushnumber(L, pb_fixed32(L, in)); return;
    case PB_BOOL: lua_pushboolean(L, pb_varint(L, in) != 0); return;
    case PB_STRING:
    case PB_BYTES: {
        size_t n = pb_length(L, in);
        if ((f->flags & PBF_UTF8) && !pb_utf8_valid(in->p, n))
            pb_decode_error(L, "field %s contains invalid UTF-8 text", f->name);
        lua_pushlstring(L, (const char *)in->p, n);
        in->p += n;
        return;
    }
    case PB_UINT32: lua_pushnumber(L, (uint32_t)pb_varint(L, in)); return;
    case PB_ENUM: pb_push_enum(L, f, env, (int32_t)(uint32_t)pb_varint(L, in)); return;
    case PB_SFIXED32: lua_pushnumber(L, (int32_t)pb_fixed32(L, in)); return;
    case PB_SFIXED64: pb_push_int64(L, (int64_t)pb_fixed64(L, in)); return;
    case PB_SINT32: { uint32_t u = (uint32_t)pb_varint(L, in); lua_pushnumber(L, (int32_t)((u >> 1) ^ (0u - (u & 1)))); return; }
    case PB_SINT64: { uint64_t u = pb_varint(L, in); pb_push_int64(L, (int64_t)((u >> 1) ^ (0ull - (u & 1)))); return; }
    default:
        pb_decode_error(L, "unsupported field type %s", pb_type_text(f->type));
    }
}

/* Pushes the next value of f, whose wire type is checked; a message at depth + 1. */
static void pb_push_value(lua_State *L, const kv_pb_field *f, int env, pb_input *in, int depth)
{
    switch (f->type) {
    case PB_MESSAGE: {
        pb_input sub;
        kv_pb_message *m;
        size_t n;
        if (f->message == NULL)
            pb_decode_error(L, "type '%s' does not exist", f->type_name);
        n = pb_length(L, in);
        sub.p = in->p;
        sub.end = in->p + n;
        m = pb_push_sub_env(L, f, env);
        pb_decode_message(L, m, lua_gettop(L), &sub, depth + 1, 0);
        lua_remove(L, -2);
        in->p += n;
        return;
    }
    case PB_GROUP: {
        kv_pb_message *m;
        if (f->message == NULL)
            pb_decode_error(L, "type '%s' does not exist", f->type_name);
        m = pb_push_sub_env(L, f, env);
        pb_decode_message(L, m, lua_gettop(L), in, depth + 1, (uint32_t)f->number);
        lua_remove(L, -2);
        return;
    }
    default:
        pb_push_scalar(L, f, env, in);
    }
}

/* Pushes table[f] when it is a table, else a new table stored there; 1 when new. */
static int pb_push_list(lua_State *L, const kv_pb_field *f, int env, int table, int narr, int nrec)
{
    lua_rawgeti(L, env, f->key);
    lua_rawget(L, table);
    if (lua_type(L, -1) == LUA_TTABLE)
        return 0;
    lua_pop(L, 1);
    lua_createtable(L, narr, nrec);
    lua_rawgeti(L, env, f->key);
    lua_pushvalue(L, -2);
    lua_rawset(L, table);
    return 1;
}

/* Pushes the list or map of f: kept in stack slot `slot` (made there when absent) when slot is
 * not 0, else in table[f]. 1 when the table is new (so empty). */
static int pb_push_container(lua_State *L, const kv_pb_field *f, int env, int table, int slot, int narr, int nrec)
{
    if (slot == 0)
        return pb_push_list(L, f, env, table, narr, nrec);
    if (lua_type(L, slot) != LUA_TTABLE) {
        lua_createtable(L, narr, nrec);
        lua_pushvalue(L, -1);
        lua_replace(L, slot);
        return 1;
    }
    lua_pushvalue(L, slot);
    return 0;
}

/* How many values a packed run of bytes holds. */
static int pb_packed_count(const kv_pb_field *f, const pb_input *in)
{
    const unsigned char *p;
    int n = 0;
    switch (f->wire) {
    case WT_FIXED32: return (int)((in->end - in->p) / 4);
    case WT_FIXED64: return (int)((in->end - in->p) / 8);
    default:
        for (p = in->p; p < in->end; p++)
            n += *p < 0x80;
        return n;
    }
}

/* Whether the next tag is f's again: writers put the elements of a list one after another,
 * which are then read in one go. */
static inline int pb_next_is(const pb_input *in, const kv_pb_field *f)
{
    return (size_t)(in->end - in->p) > f->tag_size && memcmp(in->p, f->tag, f->tag_size) == 0;
}

static void pb_decode_repeated(lua_State *L, const kv_pb_field *f, int env, pb_input *in, uint32_t wire, int table, int slot, int depth)
{
    int list, n;
    if (wire == WT_LEN && f->type != PB_STRING && f->type != PB_BYTES && f->type != PB_MESSAGE && f->type != PB_GROUP) {
        pb_input packed;
        size_t len = pb_length(L, in);
        packed.p = in->p;
        packed.end = in->p + len;
        in->p += len;
        list = lua_gettop(L) + 1;
        n = pb_push_container(L, f, env, table, slot, pb_packed_count(f, &packed), 0) ? 0 : (int)lua_objlen(L, list);
        while (packed.p < packed.end) {
            pb_push_value(L, f, env, &packed, depth);
            lua_rawseti(L, list, ++n);
        }
        lua_pop(L, 1);
        return;
    }
    pb_check_wire(L, f, wire);
    list = lua_gettop(L) + 1;
    n = pb_push_container(L, f, env, table, slot, 4, 0) ? 0 : (int)lua_objlen(L, list);
    for (;;) {
        pb_push_value(L, f, env, in, depth);
        lua_rawseti(L, list, ++n);
        if (!pb_next_is(in, f))
            break;
        in->p += f->tag_size;
    }
    lua_pop(L, 1);
}

static void pb_merge_value(lua_State *L, const kv_pb_field *f, int env, pb_input *in, int depth, int table);

/* map[key] = value of one entry, read as a message at depth + 1; an absent key or value reads
 * as its zero value (an empty table for a message). */
static void pb_decode_map_entry(lua_State *L, const kv_pb_field *f, int env, pb_input *in, uint32_t wire, int table, int slot, int depth)
{
    const kv_pb_message *entry = f->message;
    const kv_pb_field *kf = entry->map_key, *vf = entry->map_value;
    pb_input sub;
    size_t len;
    int map, entry_env, key, value;
    if (kf == NULL || vf == NULL)
        pb_decode_error(L, "map entry type %s lacks its key or value field", f->type_name);
    if (wire != WT_LEN)
        pb_decode_error(L, "field %s has wire type %s, expected %s", f->name, pb_wire_text((int)wire), pb_wire_text(WT_LEN));
    if (depth + 1 > PB_MAX_DEPTH)
        pb_decode_error(L, PB_TOO_DEEP);
    pb_push_container(L, f, env, table, slot, 4, 0);
    map = lua_gettop(L);
    pb_push_sub_env(L, f, env);
    entry_env = map + 1;
    key = map + 2;
    value = map + 3;
    for (;;) {
        int have_key = 0, have_value = 0;
        len = pb_length(L, in);
        sub.p = in->p;
        sub.end = in->p + len;
        in->p += len;
        lua_pushnil(L);
        lua_pushnil(L);
        while (sub.p < sub.end) {
            uint32_t tag = (uint32_t)pb_varint(L, &sub);
            const kv_pb_field *ef;
            if ((tag >> 3) == 0)
                pb_decode_error(L, PB_ZERO_TAG);
            ef = (tag >> 3) == (uint32_t)kf->number ? kf : (tag >> 3) == (uint32_t)vf->number ? vf : NULL;
            if (ef == NULL) {
                pb_skip_field(L, &sub, tag, depth + 1);
                continue;
            }
            pb_check_wire(L, ef, tag & 7);
            if (ef == vf && have_value && vf->type == PB_MESSAGE) {
                pb_merge_value(L, vf, entry_env, &sub, depth + 1, value);
                continue;
            }
            pb_push_value(L, ef, entry_env, &sub, depth + 1);
            lua_replace(L, ef == kf ? key : value);
            if (ef == kf)
                have_key = 1;
            else
                have_value = 1;
        }
        if (!have_key) {
            pb_push_zero(L, kf, entry_env);
            lua_replace(L, key);
        }
        if (!have_value) {
            if (vf->type == PB_MESSAGE)
                lua_createtable(L, 0, 0);
            else
                pb_push_zero(L, vf, entry_env);
            lua_replace(L, value);
        }
        lua_rawset(L, map);
        /* the next entries of the same map, in one go */
        if (!pb_next_is(in, f))
            break;
        in->p += f->tag_size;
    }
    lua_settop(L, map - 1);
}

/* Proto3: singular scalars without presence read as their zero value when absent, repeated
 * fields and maps as empty tables. seen marks the fields read, when tracked. */
static void pb_fill_defaults(lua_State *L, const kv_pb_message *m, int env, int table, const uint64_t *seen)
{
    int i;
    for (i = 0; i < m->nfields; i++) {
        const kv_pb_field *f = &m->fields[i];
        if (!(f->flags & PBF_REPEATED) && (f->flags & PBF_PRESENCE))
            continue;
        if (seen != NULL) {
            if (seen[i >> 6] & ((uint64_t)1 << (i & 63)))
                continue;
        } else {
            int missing;
            lua_rawgeti(L, env, f->key);
            lua_rawget(L, table);
            missing = lua_type(L, -1) == LUA_TNIL;
            lua_pop(L, 1);
            if (!missing)
                continue;
        }
        lua_rawgeti(L, env, f->key);
        if (f->flags & PBF_REPEATED)
            lua_createtable(L, 0, 0);
        else
            pb_push_zero(L, f, env);
        lua_rawset(L, table);
    }
}

#define PB_SEEN(seen, i) ((seen)[(i) >> 6] & ((uint64_t)1 << ((i) & 63)))
#define PB_MARK(seen, i) ((seen)[(i) >> 6] |= (uint64_t)1 << ((i) & 63))
#define PB_UNMARK(seen, i) ((seen)[(i) >> 6] &= ~((uint64_t)1 << ((i) & 63)))

/* A zero tag or an end-group tag met in a message: the end of the group being read (group
 * its field number), else an error. */
static void pb_end_group(lua_State *L, pb_input *in, uint32_t tag, uint32_t group, int depth)
{
    if ((tag >> 3) == 0)
        pb_decode_error(L, PB_ZERO_TAG);
    if (group == 0)
        pb_skip_field(L, in, tag, depth); /* raises: no group was started */
    if ((tag >> 3) != group)
        pb_group_mismatch(L, group, tag >> 3);
}

/* The next known field of m in in, its wire type in *wire; NULL at the end of the message
 * (the end of in, or the end tag of the group being read). Unknown fields are skipped. */
PB_INLINE const kv_pb_field *pb_next_field(lua_State *L, const kv_pb_message *m, pb_input *in, uint32_t group,
                                           int depth, uint32_t *wire)
{
    for (;;) {
        uint32_t tag;
        const kv_pb_field *f;
        if (in->p >= in->end) {
            if (group != 0)
                pb_decode_error(L, PB_TRUNCATED);
            return NULL;
        }
        tag = (uint32_t)pb_varint(L, in);
        *wire = tag & 7;
        if ((tag >> 3) == 0 || *wire == WT_EGROUP) {
            pb_end_group(L, in, tag, group, depth);
            return NULL;
        }
        f = pb_find_field(m, tag >> 3);
        if (f != NULL)
            return f;
        pb_skip_field(L, in, tag, depth);
    }
}

/* The last member of a oneof on the wire is the one that stays: the others read before f
 * are dropped from their stack slots (constructor path). */
static void pb_clear_oneof_slots(lua_State *L, const kv_pb_message *m, const kv_pb_field *f, int fn, uint64_t *seen)
{
    int g;
    for (g = f->oneof_next; g != f->index; g = m->fields[g].oneof_next) {
        if (!PB_SEEN(seen, g))
            continue;
        PB_UNMARK(seen, g);
        lua_pushnil(L);
        lua_replace(L, fn + 1 + g);
    }
}

/* As pb_clear_oneof_slots for a table; without seen (a merge, or too many fields to track)
 * the table itself says which members are there. */
static void pb_clear_oneof_table(lua_State *L, const kv_pb_message *m, const kv_pb_field *f, int env, int table, uint64_t *seen)
{
    int g;
    for (g = f->oneof_next; g != f->index; g = m->fields[g].oneof_next) {
        const kv_pb_field *o = &m->fields[g];
        if (seen != NULL) {
            if (!PB_SEEN(seen, g))
                continue;
            PB_UNMARK(seen, g);
        } else {
            int absent;
            lua_rawgeti(L, env, o->key);
            lua_rawget(L, table);
            absent = lua_type(L, -1) == LUA_TNIL;
            lua_pop(L, 1);
            if (absent)
                continue;
        }
        lua_rawgeti(L, env, o->key);
        lua_pushnil(L);
        lua_rawset(L, table);
    }
}

/* Reads the fields of one message from in into the table at table, up to the end of in, or
 * for a group (group its field number) up to its end tag. merging: the table holds what an
 * earlier occurrence of the same field read, as protobuf merges a message met twice. */
static void pb_decode_fields(lua_State *L, kv_pb_message *m, int env, pb_input *in, int depth, uint32_t group,
                             int table, int merging)
{
    uint64_t seen[PB_SEEN_WORDS];
    int track = m->nfields <= PB_SEEN_WORDS * 64;
    uint64_t *known = track && !merging ? seen : NULL;
    int count = 0, present = 0;
    if (track)
        memset(seen, 0, sizeof(uint64_t) * (size_t)((m->nfields + 63) >> 6));
    for (;;) {
        uint32_t wire;
        const kv_pb_field *f = pb_next_field(L, m, in, group, depth, &wire);
        int i, was = 0;
        if (f == NULL)
            break;
        count++;
        i = f->index;
        if (track) {
            was = PB_SEEN(seen, i) != 0;
            if (!was) {
                PB_MARK(seen, i);
                present++;
            }
        }
        if (f->oneof != 0)
            pb_clear_oneof_table(L, m, f, env, table, known);
        if (f->flags & PBF_MAP)
            pb_decode_map_entry(L, f, env, in, wire, table, 0, depth);
        else if (f->flags & PBF_REPEATED)
            pb_decode_repeated(L, f, env, in, wire, table, 0, depth);
        else {
            pb_check_wire(L, f, wire);
            if ((f->type == PB_MESSAGE || f->type == PB_GROUP) && (was || known == NULL)) {
                lua_rawgeti(L, env, f->key);
                lua_rawget(L, table);
                if (lua_type(L, -1) == LUA_TTABLE) {
                    pb_merge_value(L, f, env, in, depth, lua_gettop(L));
                    lua_pop(L, 1);
                    continue;
                }
                lua_pop(L, 1);
            }
            lua_rawgeti(L, env, f->key);
            pb_push_value(L, f, env, in, depth);
            lua_rawset(L, table);
        }
    }
    if (!merging) {
        m->size_hint = count < m->nfields ? count : m->nfields;
        m->present = track ? present : m->size_hint;
    }
    if (m->proto3)
        pb_fill_defaults(L, m, env, table, known != NULL && m->unique_names ? seen : NULL);
}

/* The next value of message or group field f (wire type checked) read into the table at
 * table, over what it holds: f's message is at depth + 1. */
static void pb_merge_value(lua_State *L, const kv_pb_field *f, int env, pb_input *in, int depth, int table)
{
    kv_pb_message *m;
    if (f->message == NULL)
        pb_decode_error(L, "type '%s' does not exist", f->type_name);
    if (depth + 1 > PB_MAX_DEPTH)
        pb_decode_error(L, PB_TOO_DEEP);
    if (!lua_checkstack(L, 8))
        pb_decode_error(L, "Lua stack overflow while decoding");
    m = pb_push_sub_env(L, f, env);
    if (f->type == PB_GROUP) {
        pb_decode_fields(L, m, lua_gettop(L), in, depth + 1, (uint32_t)f->number, table, 1);
    } else {
        pb_input sub;
        size_t n = pb_length(L, in);
        sub.p = in->p;
        sub.end = in->p + n;
        pb_decode_fields(L, m, lua_gettop(L), &sub, depth + 1, 0, table, 1);
        in->p += n;
    }
    lua_pop(L, 1);
}

/* As pb_decode_message for a type with a table constructor: each field's value is kept in a
 * stack slot of its own and the constructor makes the table from them at the end, which
 * costs far less than setting the fields one by one. The slots are in field-number order, the
 * order writers use, so most values are pushed straight into place. */
static void pb_decode_slots(lua_State *L, kv_pb_message *m, int env, pb_input *in, int depth, uint32_t group)
{
    uint64_t seen[PB_SEEN_WORDS];
    int i, fn, next = 0, present = 0;
    if (!lua_checkstack(L, m->nfields + 8))
        pb_decode_error(L, "Lua stack overflow while decoding");
    memset(seen, 0, sizeof(uint64_t) * (size_t)((m->nfields + 63) >> 6));
    lua_rawgeti(L, env, m->ctor);
    fn = lua_gettop(L);
    /* slots below fn + 1 + next exist; the stack ends there */
    for (;;) {
        uint32_t wire;
        const kv_pb_field *f = pb_next_field(L, m, in, group, depth, &wire);
        int slot, was;
        if (f == NULL)
            break;
        i = f->index;
        if (f->scalar) {
            /* only proto3 defaults ask which scalars were read */
            if (m->proto3)
                PB_MARK(seen, i);
            present++;
            pb_check_wire(L, f, wire);
            if (i >= next) {
                if (i > next)
                    lua_settop(L, fn + i);
                pb_push_scalar(L, f, env, in);
                next = i + 1;
            } else {
                pb_push_scalar(L, f, env, in);
                lua_replace(L, fn + 1 + i);
            }
            continue;
        }
        was = PB_SEEN(seen, i) != 0;
        if (!was) {
            PB_MARK(seen, i);
            present++;
        }
        if (i >= next) {
            lua_settop(L, fn + 1 + i);
            next = i + 1;
        }
        slot = fn + 1 + i;
        if (f->oneof != 0)
            pb_clear_oneof_slots(L, m, f, fn, seen);
        if (f->flags & PBF_MAP)
            pb_decode_map_entry(L, f, env, in, wire, 0, slot, depth);
        else if (f->flags & PBF_REPEATED)
            pb_decode_repeated(L, f, env, in, wire, 0, slot, depth);
        else {
            pb_check_wire(L, f, wire);
            if (was && lua_type(L, slot) == LUA_TTABLE && (f->type == PB_MESSAGE || f->type == PB_GROUP)) {
                pb_merge_value(L, f, env, in, depth, slot);
            } else {
                pb_push_value(L, f, env, in, depth);
                lua_replace(L, slot);
            }
        }
    }
    lua_settop(L, fn + m->nfields);
    if (m->proto3) {
        for (i = 0; i < m->nfields; i++) {
            const kv_pb_field *f = &m->fields[i];
            if (PB_SEEN(seen, i) || (!(f->flags & PBF_REPEATED) && (f->flags & PBF_PRESENCE)))
                continue;
            if (f->flags & PBF_REPEATED)
                lua_createtable(L, 0, 0);
            else
                pb_push_zero(L, f, env);
            lua_replace(L, fn + 1 + i);
        }
    }
    m->present = present;
    lua_call(L, m->nfields, 1);
}

/* The hash size of a table of n keys. */
static inline int pb_pow2(int n)
{
    int p = 1;
    while (p < n)
        p <<= 1;
    return p;
}

/* Pushes the table of one message read from in (a group: up to its end tag, group its field
 * number); env is the descriptor's environment, depth the message's nesting level. */
static void pb_decode_message(lua_State *L, kv_pb_message *m, int env, pb_input *in, int depth, uint32_t group)
{
    if (depth > PB_MAX_DEPTH)
        pb_decode_error(L, PB_TOO_DEEP);
    /* The constructor makes room for every field: worth it while that table's hash part is at
     * most twice the one of the fields last read (proto3 defaults fill them all). Sparse
     * messages get tables of their own size. */
    if (m->ctor != 0 && (m->proto3 || pb_pow2(m->nfields) <= 2 * pb_pow2(m->present))) {
        pb_decode_slots(L, m, env, in, depth, group);
        return;
    }
    if (!lua_checkstack(L, 8))
        pb_decode_error(L, "Lua stack overflow while decoding");
    lua_createtable(L, 0, m->size_hint);
    pb_decode_fields(L, m, env, in, depth, group, lua_gettop(L), 0);
}

/* pb.decode(type, bytes): upvalue 1 the types table. Bytes other than a string (a byte-array
 * handle) are made a string by the managed side; nil (or nothing) is an argument error, not an
 * empty message. */
static int kv_pb_decode(lua_State *L)
{
    kv_pb_message *m = pb_check_type(L, "pb.decode");
    pb_input in;
    size_t len;
    int t = lua_type(L, 2);
    if (t == LUA_TNIL || (t != LUA_TSTRING && pb_to_bytes_cb == NULL))
        pb_arg_error(L, "pb.decode", 2, "string");
    if (t != LUA_TSTRING) {
        if (pb_to_bytes_managed(L, 2) != 0) {
            lua_pushfstring(L, "pb.decode: %s", lua_tostring(L, -1));
            pb_raise(L);
        }
        lua_replace(L, 2);
    }
    in.p = (const unsigned char *)lua_tolstring(L, 2, &len);
    in.end = in.p + len;
    pb_decode_message(L, m, 4, &in, 1, 0);
    return 1;
}

/* Pushes pb.decode over the types table at idx. */
void pb_push_decode(lua_State *L, int idx)
{
    lua_pushvalue(L, idx);
    lua_pushcclosure(L, kv_pb_decode, 1);
}

/* pb's message descriptors, built by pb.load from the schema the managed side reads. */
#include <string.h>

#include <lua.h>

#include "kvpb.h"

/* ---- descriptors ---- */

static size_t pb_align(size_t n) { return (n + 7) & ~(size_t)7; }

/* Pushes a new descriptor with an empty environment; strings_size bounds the bytes of the
 * names given to kv_pb_message_field (each with its terminating zero). */
kv_pb_message *kv_pb_message_new(lua_State *L, const char *full_name, int nfields, int proto3, int strings_size)
{
    size_t head = pb_align(sizeof(kv_pb_message));
    size_t fields = pb_align(sizeof(kv_pb_field) * (size_t)nfields);
    size_t direct = pb_align(sizeof(int32_t) * PB_DIRECT_NUMBERS);
    size_t far = pb_align(sizeof(int32_t) * (size_t)nfields);
    size_t own = strlen(full_name) + 1;
    size_t total = head + fields + direct + far + own + (size_t)strings_size;
    char *p = (char *)lua_newuserdata(L, total);
    kv_pb_message *m = (kv_pb_message *)p;
    memset(p, 0, total);
    m->fields = (kv_pb_field *)(p + head);
    m->by_number = (int32_t *)(p + head + fields);
    m->far_numbers = (int32_t *)(p + head + fields + direct);
    m->nfields = nfields;
    m->proto3 = proto3;
    m->pool = p + head + fields + direct + far;
    m->pool_end = p + total;
    memcpy(m->pool, full_name, own);
    m->full_name = m->pool;
    m->pool += own;
    lua_createtable(L, 3 * nfields + 2, 0);
    lua_setfenv(L, -2);
    return m;
}

static const char *pb_pool_copy(kv_pb_message *m, const char *s)
{
    size_t n = strlen(s) + 1;
    char *d;
    if ((size_t)(m->pool_end - m->pool) < n)
        return "?";
    d = m->pool;
    memcpy(d, s, n);
    m->pool += n;
    return d;
}

/* Field i of the descriptor at idx; pops the enum table or message descriptor of the field
 * (or nil) from the top of the stack into the environment. */
void kv_pb_message_field(lua_State *L, int idx, int i, const char *name, const char *type_name, int number,
                         int type, int wire, int flags)
{
    kv_pb_message *m = (kv_pb_message *)lua_touserdata(L, idx);
    kv_pb_field *f;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (m == NULL || i < 0 || i >= m->nfields) {
        lua_pop(L, 1);
        return;
    }
    f = &m->fields[i];
    f->name = pb_pool_copy(m, name);
    f->type_name = pb_pool_copy(m, type_name);
    f->number = number;
    f->type = (uint8_t)type;
    f->wire = (uint8_t)wire;
    f->key = i + 1;
    f->aux = m->nfields + i + 1;
    f->index = (int16_t)i;
    f->oneof = (int16_t)(flags >> PB_ONEOF_SHIFT);
    f->oneof_next = i;
    f->message = type == PB_MESSAGE || type == PB_GROUP ? (kv_pb_message *)lua_touserdata(L, -1) : NULL;
    flags &= (1 << PB_ONEOF_SHIFT) - 1;
    f->flags = (uint8_t)(f->message != NULL ? flags : flags & ~PBF_MAP);
    f->scalar = !(f->flags & (PBF_REPEATED | PBF_MAP)) && type != PB_MESSAGE && type != PB_GROUP && f->oneof == 0;
    {
        uint32_t t = ((uint32_t)number << 3) | (uint32_t)(wire & 7);
        f->tag_size = 0;
        while (t >= 0x80) {
            f->tag[f->tag_size++] = (uint8_t)(t | 0x80);
            t >>= 7;
        }
        f->tag[f->tag_size++] = (uint8_t)t;
    }
    f->sub = 2 * m->nfields + 2 + i + 1;
    lua_getfenv(L, idx);
    lua_insert(L, -2);
    if (f->message != NULL) {
        lua_getfenv(L, -1);
        lua_rawseti(L, -3, f->sub);
    }
    lua_rawseti(L, -2, f->aux);
    lua_pushstring(L, name);
    lua_rawseti(L, -2, f->key);
    lua_pop(L, 1);
}
/* Indexes the fields by number (the last field of a number wins). unique_names is 0 when two
 * fields share a name. */
void kv_pb_message_ready(kv_pb_message *m, int unique_names)
{
    int i, j, n = 0;
    for (i = 0; i < m->nfields; i++) {
        int32_t number = m->fields[i].number;
        if (number >= 0 && number < PB_DIRECT_NUMBERS) {
            m->by_number[number] = i + 1;
            continue;
        }
        for (j = 0; j < n; j++)
            if (m->fields[m->far_numbers[j]].number == number)
                break;
        m->far_numbers[j] = i;
        if (j == n)
            n++;
    }
    m->nfar = n;
    /* each member of a oneof points at the next one */
    for (i = 0; i < m->nfields; i++) {
        kv_pb_field *f = &m->fields[i];
        if (f->oneof == 0)
            continue;
        for (j = 1; j < m->nfields; j++) {
            int k = (i + j) % m->nfields;
            if (m->fields[k].oneof == f->oneof) {
                f->oneof_next = k;
                break;
            }
        }
    }
    /* by number, for the binary search; few fields have such numbers */
    for (i = 1; i < n; i++) {
        int32_t x = m->far_numbers[i];
        for (j = i; j > 0 && m->fields[m->far_numbers[j - 1]].number > m->fields[x].number; j--)
            m->far_numbers[j] = m->far_numbers[j - 1];
        m->far_numbers[j] = x;
    }
    m->map_key = pb_find_field(m, 1);
    m->map_value = pb_find_field(m, 2);
    m->unique_names = unique_names;
    m->ready = 1;
}

/* Pops the table constructor of the descriptor at idx: a Lua function of one argument per
 * field, in declaration order, returning the table of the names (unique, at most
 * PB_MAX_CTOR_FIELDS of them). */
void kv_pb_message_ctor(lua_State *L, int idx)
{
    kv_pb_message *m = (kv_pb_message *)lua_touserdata(L, idx);
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (m == NULL || lua_type(L, -1) != LUA_TFUNCTION || !m->unique_names || m->nfields == 0 ||
        m->nfields > PB_MAX_CTOR_FIELDS) {
        lua_pop(L, 1);
        return;
    }
    lua_getfenv(L, idx);
    lua_insert(L, -2);
    lua_rawseti(L, -2, 2 * m->nfields + 1);
    lua_pop(L, 1);
    m->ctor = 2 * m->nfields + 1;
}

/* Pops the field reader of the descriptor at idx: a Lua function of a table returning its
 * fields in declaration order (used for tables without a metatable, where plain indexing is
 * raw). */
void kv_pb_message_getter(lua_State *L, int idx)
{
    kv_pb_message *m = (kv_pb_message *)lua_touserdata(L, idx);
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    if (m == NULL || lua_type(L, -1) != LUA_TFUNCTION || m->nfields == 0 || m->nfields > PB_MAX_CTOR_FIELDS) {
        lua_pop(L, 1);
        return;
    }
    lua_getfenv(L, idx);
    lua_insert(L, -2);
    lua_rawseti(L, -2, 2 * m->nfields + 2);
    lua_pop(L, 1);
    m->getter = 2 * m->nfields + 2;
}

/* Empties the table at idx in place (the closures keep the same types table). */
void kv_pb_table_clear(lua_State *L, int idx)
{
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    lua_pushnil(L);
    while (lua_next(L, idx) != 0) {
        lua_pop(L, 1);
        lua_pushvalue(L, -1);
        lua_pushnil(L);
        lua_rawset(L, idx);
    }
}
const char *pb_type_text(int type)
{
    static const char *const names[] = {
        "0", "Double", "Float", "Int64", "Uint64", "Int32", "Fixed64", "Fixed32", "Bool", "String",
        "Group", "Message", "Bytes", "Uint32", "Enum", "Sfixed32", "Sfixed64", "Sint32", "Sint64"
    };
    return type >= 0 && type <= PB_SINT64 ? names[type] : "unknown";
}

const char *pb_wire_text(int wire)
{
    static const char *const names[] = {
        "Varint", "Fixed64", "LengthDelimited", "StartGroup", "EndGroup", "Fixed32", "6", "7"
    };
    return names[wire & 7];
}

/* Native helpers of the Kv.Lua runtime.
 *
 * Managed Lua-callable functions never raise Lua errors themselves: unwinding through a
 * managed frame kills the process. They return a negative count with the message on top
 * of the stack instead, and the trampoline below raises the error from C.
 */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdint.h>
#include <stdlib.h>
#include <stdarg.h>
#include <stdio.h>
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

#include "kvlimits.h"

#define KV_OBJECT_MAGIC 0x4B564F42 /* "KVOB" */

typedef int (*kv_managed_fn)(lua_State *L);

typedef struct kv_object {
    int32_t magic;
    int32_t id;
} kv_object;

/* Ids of collected object userdata, drained by the managed side at safe points so that
 * no managed code runs inside a collection step. */
typedef struct kv_dead_queue {
    int32_t *ids;
    int32_t count;
    int32_t capacity;
} kv_dead_queue;

/* Makes the Lua API symbols visible to the C modules loaded later (they do not link
 * against the Lua library themselves). */
int kv_init(void)
{
    void *h = dlopen("libluajit-5.1.so.2", RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
    if (h == NULL)
        h = dlopen("libluajit-5.1.so.2", RTLD_NOW | RTLD_GLOBAL);
    /* Scripts print through C's stdout, which a file or a pipe would hold until exit: each line
     * goes out when it ends, in order with the host's own lines. */
    setvbuf(stdout, NULL, _IOLBF, BUFSIZ);
    return h != NULL ? 0 : -1;
}

const char *kv_dlerror(void)
{
    const char *e = dlerror();
    return e != NULL ? e : "";
}

/* Finds a C entry point in a shared library; NULL with kv_dlerror() set when missing. */
lua_CFunction kv_find_cfunction(const char *path, const char *symbol)
{
    void *h = dlopen(path, RTLD_NOW | RTLD_LOCAL);
    if (h == NULL)
        return NULL;
    return (lua_CFunction)dlsym(h, symbol);
}

static int kv_trampoline(lua_State *L)
{
    kv_managed_fn fn = (kv_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
    int was = kv_limits_to_managed();
    int n = fn(L);
    kv_limits_from_managed(was);
    if (n < 0)
        return lua_error(L);
    return n;
}

void kv_push_managed(lua_State *L, kv_managed_fn fn)
{
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, kv_trampoline, 1);
}

/* A library function behind a managed check, which finds its rule number in upvalue 3. The
 * check returns 0 to go on (having rewritten the arguments it allows), a positive count to
 * return that many values instead, or a negative one to raise the message on top. The library
 * function runs in this frame, so no script ever holds it as a callable value (not through
 * upvalues, hooks or debug.getinfo). */
static int kv_guarded(lua_State *L)
{
    kv_managed_fn check = (kv_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
    lua_CFunction fn = (lua_CFunction)lua_touserdata(L, lua_upvalueindex(2));
    int was = kv_limits_to_managed();
    int n = check(L);
    kv_limits_from_managed(was);
    if (n < 0)
        return lua_error(L);
    if (n > 0)
        return n;
    return fn(L);
}

/* Pushes the guarded form of the C function at idx, with that function's environment (the io
 * library gives new files the metatable it finds there). -1 when idx holds no C function. */
int kv_push_guarded(lua_State *L, int idx, kv_managed_fn check, int rule)
{
    lua_CFunction fn;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    fn = lua_tocfunction(L, idx);
    if (fn == NULL)
        return -1;
    lua_pushlightuserdata(L, (void *)check);
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushinteger(L, rule);
    lua_pushcclosure(L, kv_guarded, 3);
    lua_getfenv(L, idx);
    lua_setfenv(L, -2);
    return 0;
}

static int kv_traceback(lua_State *L)
{
    const char *msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (lua_isnoneornil(L, 1))
            msg = "(error object is nil)";
        else if (luaL_callmeta(L, 1, "__tostring") && lua_isstring(L, -1))
            msg = lua_tostring(L, -1);
        else
            msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

/* The traceback handler lives in the registry under this key: made once per state, not a new
 * closure for every call. A state with limits also keeps it at an integer slot, which the calls
 * read: a light userdata key is interned into its segment on every push. */
static char kv_traceback_key;

static void kv_push_handler(lua_State *L, kv_limits *s)
{
    if (s != NULL && s->handler_ref > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s->handler_ref);
        return;
    }
    lua_pushlightuserdata(L, (void *)&kv_traceback_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_type(L, -1) != LUA_TFUNCTION) {
        lua_pop(L, 1);
        lua_pushcfunction(L, kv_traceback);
        lua_pushlightuserdata(L, (void *)&kv_traceback_key);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
    if (s != NULL) {
        lua_pushvalue(L, -1);
        s->handler_ref = luaL_ref(L, LUA_REGISTRYINDEX);
    }
}

/* Protected call with the traceback handler: the function and its nargs arguments are on
 * top. On failure the message with traceback is left on top. */
static int kv_pcall_limited(lua_State *L, kv_limits *s, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    int status, was = 0;
    kv_push_handler(L, s);
    lua_insert(L, base);
    if (s != NULL)
        was = kv_limits_enter(s);
    status = lua_pcall(L, nargs, nresults, base);
    if (s != NULL)
        kv_limits_leave(L, s, was);
    lua_remove(L, base);
    return status;
}

int kv_pcall(lua_State *L, int nargs, int nresults)
{
    return kv_pcall_limited(L, kv_limits_of(L), nargs, nresults);
}

/* Pushes the function at registry[fnref] for a call; returns the stack height to restore. */
int kv_begin_call(lua_State *L, int fnref)
{
    int top = lua_gettop(L);
    lua_checkstack(L, 16);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    return top;
}

/* Calls the function pushed by kv_begin_call with every value pushed since, keeping nresults
 * results. On failure the stack is back at top with the message with traceback above it. The
 * hot paths are given the state's limits rather than looking them up. */
int kv_call(lua_State *L, kv_limits *limits, int top, int nresults)
{
    return kv_pcall_limited(L, limits, lua_gettop(L) - top - 1, nresults);
}

/* Loads a chunk and runs it under kv_pcall. */
int kv_dobuffer(lua_State *L, const char *buf, size_t len, const char *name, int nresults)
{
    int status = luaL_loadbuffer(L, buf, len, name);
    if (status != 0)
        return status;
    return kv_pcall(L, 0, nresults);
}

/* The message with the Lua traceback appended, in protected mode; the plain message when
 * the traceback cannot be built. Leaves one string on the stack. */
static int kv_traceback_step(lua_State *L)
{
    const char *msg = (const char *)lua_touserdata(L, 1);
    luaL_traceback(L, L, msg, 1);
    return 1;
}

void kv_push_traceback(lua_State *L, const char *msg)
{
    lua_pushcfunction(L, kv_traceback_step);
    lua_pushlightuserdata(L, (void *)msg);
    if (lua_pcall(L, 1, 1, 0) != 0) {
        lua_pop(L, 1);
        lua_pushstring(L, msg);
    }
}

/* ---- object userdata ---- */

static int kv_object_gc(lua_State *L)
{
    kv_dead_queue *q = (kv_dead_queue *)lua_touserdata(L, lua_upvalueindex(1));
    kv_object *o = (kv_object *)lua_touserdata(L, 1);
    if (o == NULL || o->magic != KV_OBJECT_MAGIC || o->id < 0)
        return 0;
    if (q->count == q->capacity) {
        int32_t cap = q->capacity == 0 ? 256 : q->capacity * 2;
        int32_t *ids = (int32_t *)realloc(q->ids, sizeof(int32_t) * (size_t)cap);
        if (ids == NULL)
            return 0; /* the handle leaks rather than the process dying */
        q->ids = ids;
        q->capacity = cap;
    }
    q->ids[q->count++] = o->id;
    o->id = -1;
    return 0;
}

kv_dead_queue *kv_dead_queue_new(void)
{
    return (kv_dead_queue *)calloc(1, sizeof(kv_dead_queue));
}

void kv_dead_queue_free(kv_dead_queue *q)
{
    if (q == NULL)
        return;
    free(q->ids);
    free(q);
}

int32_t kv_dead_count(kv_dead_queue *q)
{
    return q->count;
}

/* Copies up to max ids out of the queue; returns how many were copied. */
int32_t kv_dead_take(kv_dead_queue *q, int32_t *out, int32_t max)
{
    int32_t n = q->count < max ? q->count : max;
    memcpy(out, q->ids + (q->count - n), sizeof(int32_t) * (size_t)n);
    q->count -= n;
    return n;
}

void kv_push_gc(lua_State *L, kv_dead_queue *q)
{
    lua_pushlightuserdata(L, q);
    lua_pushcclosure(L, kv_object_gc, 1);
}

/* New object userdata with the metatable at registry[mtref], stored in cache[id] where
 * cache is the weak table at registry[cacheref]. Leaves the userdata on the stack. */
void kv_new_object(lua_State *L, int32_t id, int mtref, int cacheref)
{
    kv_object *o = (kv_object *)lua_newuserdata(L, sizeof(kv_object));
    o->magic = KV_OBJECT_MAGIC;
    o->id = id;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, id);
    lua_pop(L, 1);
}

/* Pushes cache[id] when that userdata is still alive; returns 1 if pushed, 0 if not. */
int kv_push_cached(lua_State *L, int32_t id, int cacheref)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_rawgeti(L, -1, id);
    if (lua_isuserdata(L, -1)) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* The object id behind an object userdata, -1 for an id already released, -2 for any
 * other value. */
int32_t kv_object_id(lua_State *L, int idx)
{
    kv_object *o;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(kv_object))
        return -2;
    o = (kv_object *)lua_touserdata(L, idx);
    if (o->magic != KV_OBJECT_MAGIC)
        return -2;
    return o->id;
}

/* ---- value forms: tables with named numeric fields ---- */

/* Reads n numeric fields (names separated by NUL, ending with an empty name) of the table
 * at idx into out. Returns 1 when idx holds a table, 0 otherwise; missing fields read 0. */
int kv_read_fields(lua_State *L, int idx, const char *names, int n, double *out)
{
    int i;
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    for (i = 0; i < n; i++) {
        lua_pushstring(L, names);
        lua_rawget(L, idx);
        out[i] = lua_tonumber(L, -1);
        lua_pop(L, 1);
        names += strlen(names) + 1;
    }
    return 1;
}

/* Pushes a new table of n numeric fields with the metatable at registry[mtref] (none when
 * mtref is LUA_NOREF). */
void kv_push_fields(lua_State *L, const char *names, int n, const double *values, int mtref)
{
    int i;
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_pushstring(L, names);
        lua_pushnumber(L, values[i]);
        lua_rawset(L, -3);
        names += strlen(names) + 1;
    }
    if (mtref != LUA_NOREF && mtref != LUA_REFNIL) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
        lua_setmetatable(L, -2);
    }
}

/* ---- a two-number call used by the hot path of C# calling Lua ---- */

/* Calls registry[fnref](a, b) in protected mode; on success stores the first result as a
 * number and returns 0, else leaves the message on top and returns the status. */
int kv_call_nn_n(lua_State *L, kv_limits *s, int fnref, double a, double b, double *result)
{
    int status, was = 0;
    int top = lua_gettop(L);
    kv_push_handler(L, s);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    if (s != NULL)
        was = kv_limits_enter(s);
    status = lua_pcall(L, 2, 1, top + 1);
    if (s != NULL)
        kv_limits_leave(L, s, was);
    if (status == 0) {
        *result = lua_tonumber(L, -1);
        lua_settop(L, top);
    } else {
        lua_remove(L, top + 1);
    }
    return status;
}

/* ---- pb: protobuf messages to and from Lua tables, one native call per message ----
 *
 * pb.load builds one descriptor per message type (kv_pb_message_new, kv_pb_message_field,
 * kv_pb_message_ready): a userdata whose environment table holds, for field i, its interned
 * name at [i + 1] and at [nfields + i + 1] its enum table (name -> number, number -> name) or
 * the descriptor of its message type, and at [2 * nfields + 2 + i + 1] that descriptor's own
 * environment; [2 * nfields + 1] holds a Lua table constructor of the
 * fields and [2 * nfields + 2] a Lua reader of them (kv_pb_message_ctor, kv_pb_message_getter),
 * which build and read a table in one call where field-by-field API calls cost several times
 * more. A table of type names to descriptors is the upvalue of pb.encode and pb.decode, plain
 * C closures that walk a whole message here. The descriptor of
 * the call stays on the stack, so everything it reaches lives until the call ends, whatever
 * pb.clear does meanwhile. Errors are ordinary Lua errors; boxed 64-bit integers and
 * byte-array handles belong to the managed object table and go through the callbacks below.
 */

enum {
    PB_DOUBLE = 1, PB_FLOAT, PB_INT64, PB_UINT64, PB_INT32, PB_FIXED64, PB_FIXED32, PB_BOOL,
    PB_STRING, PB_GROUP, PB_MESSAGE, PB_BYTES, PB_UINT32, PB_ENUM, PB_SFIXED32, PB_SFIXED64,
    PB_SINT32, PB_SINT64
};

enum { WT_VARINT = 0, WT_FIXED64 = 1, WT_LEN = 2, WT_SGROUP = 3, WT_EGROUP = 4, WT_FIXED32 = 5 };

#define PBF_REPEATED 1
#define PBF_PACKED 2
#define PBF_MAP 4
#define PBF_PRESENCE 8
#define PBF_UTF8 16      /* proto3 text: valid UTF-8 both ways */
#define PB_ONEOF_SHIFT 8 /* flags from kv_pb_message_field carry 1 + the oneof index from here */

/* The top message and 100 nested ones (groups and map entries count), as protobuf's default
 * recursion limit; the encoder keeps the same bound, which also stops tables that contain
 * themselves. */
#define PB_MAX_DEPTH 101
/* The limit the encoder has always applied (its message says 64 MB). */
#define PB_MAX_OUTPUT ((size_t)128 << 20)
#define PB_INITIAL_OUTPUT 8192
#define PB_KEEP_OUTPUT ((size_t)1 << 20)
#define PB_DIRECT_NUMBERS 1025
#define PB_SEEN_WORDS 16
/* Lua functions take at most about 200 parameters. */
#define PB_MAX_CTOR_FIELDS 150
#define PB_EXACT 9007199254740992.0

#ifdef __GNUC__
#define PB_NORETURN __attribute__((noreturn))
#else
#define PB_NORETURN
#endif

typedef struct kv_pb_message kv_pb_message;

typedef struct kv_pb_field {
    int32_t number;
    int32_t key;     /* environment slot of the name */
    int32_t aux;     /* environment slot of the enum table or message descriptor */
    int32_t sub;     /* environment slot of the message descriptor's environment */
    uint8_t type;
    uint8_t wire;    /* wire type of one unpacked value */
    uint8_t flags;
    int16_t index;   /* in fields[] */
    int16_t oneof;   /* 1 + the index of its oneof, 0 for none */
    int32_t oneof_next; /* index of the next member of the same oneof, round the ring */
    uint8_t scalar;  /* singular, not a message or group, no oneof: read straight into its slot */
    uint8_t tag_size;
    uint8_t tag[5];  /* the tag of one value, written */
    int32_t enum_number; /* the last enumeration name written and its number, see pb_enum_number */
    const char *enum_name;
    const char *name;
    const char *type_name;
    kv_pb_message *message; /* message or map entry type; NULL when unresolved */
} kv_pb_field;

struct kv_pb_message {
    const char *full_name;
    kv_pb_field *fields;     /* declaration order */
    int32_t *by_number;      /* field index + 1 for numbers below PB_DIRECT_NUMBERS */
    int32_t *far_numbers;    /* indexes of the fields of larger numbers, sorted by number */
    int32_t nfields, nfar, proto3, size_hint;
    int32_t present;         /* distinct fields in the last message decoded */
    int32_t ready, unique_names;
    int32_t ctor;            /* environment slot of the table constructor, 0 for none */
    int32_t getter;          /* environment slot of the field reader, 0 for none */
    kv_pb_field *map_key, *map_value;
    char *pool, *pool_end;   /* names */
};

typedef int (*kv_pb_to_int64_fn)(lua_State *L, int idx, int64_t *out);
typedef int (*kv_pb_push_int64_fn)(lua_State *L, int64_t value);
typedef int (*kv_pb_to_bytes_fn)(lua_State *L, int idx);
typedef void (*kv_pb_arg_error_fn)(lua_State *L, int idx, const char *expected);

static kv_pb_to_int64_fn pb_to_int64_cb;
static kv_pb_push_int64_fn pb_push_int64_cb;
static kv_pb_to_bytes_fn pb_to_bytes_cb;
static kv_pb_arg_error_fn pb_arg_error_cb;

/* to_int64: 1 and the value when idx holds a boxed int64, else 0; push_int64: 0 when pushed,
 * else -1 with a message on top; to_bytes: 0 with the bytes of idx pushed as a string, else
 * -1 with a message on top; arg_error: pushes the text of a bad-argument error. */
void kv_pb_set_callbacks(kv_pb_to_int64_fn to_int64, kv_pb_push_int64_fn push_int64,
                         kv_pb_to_bytes_fn to_bytes, kv_pb_arg_error_fn arg_error)
{
    pb_to_int64_cb = to_int64;
    pb_push_int64_cb = push_int64;
    pb_to_bytes_cb = to_bytes;
    pb_arg_error_cb = arg_error;
}

/* The callbacks run managed code, where the heap's limit must not raise an error. */
static int pb_to_int64_managed(lua_State *L, int idx, int64_t *out)
{
    int was = kv_limits_to_managed();
    int found = pb_to_int64_cb(L, idx, out);
    kv_limits_from_managed(was);
    return found;
}

static int pb_push_int64_managed(lua_State *L, int64_t value)
{
    int was = kv_limits_to_managed();
    int status = pb_push_int64_cb(L, value);
    kv_limits_from_managed(was);
    return status;
}

static int pb_to_bytes_managed(lua_State *L, int idx)
{
    int was = kv_limits_to_managed();
    int status = pb_to_bytes_cb(L, idx);
    kv_limits_from_managed(was);
    return status;
}

static void pb_arg_error_managed(lua_State *L, int idx, const char *expected)
{
    int was = kv_limits_to_managed();
    pb_arg_error_cb(L, idx, expected);
    kv_limits_from_managed(was);
}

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

static inline kv_pb_field *pb_find_field(const kv_pb_message *m, uint32_t number)
{
    int lo, hi;
    if (number < PB_DIRECT_NUMBERS) {
        int32_t i = m->by_number[number];
        return i ? &m->fields[i - 1] : NULL;
    }
    lo = 0;
    hi = m->nfar - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        kv_pb_field *f = &m->fields[m->far_numbers[mid]];
        if ((uint32_t)f->number == number)
            return f;
        if ((uint32_t)f->number < number)
            lo = mid + 1;
        else
            hi = mid - 1;
    }
    return NULL;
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

static const char *pb_type_text(int type)
{
    static const char *const names[] = {
        "0", "Double", "Float", "Int64", "Uint64", "Int32", "Fixed64", "Fixed32", "Bool", "String",
        "Group", "Message", "Bytes", "Uint32", "Enum", "Sfixed32", "Sfixed64", "Sint32", "Sint64"
    };
    return type >= 0 && type <= PB_SINT64 ? names[type] : "unknown";
}

static const char *pb_wire_text(int wire)
{
    static const char *const names[] = {
        "Varint", "Fixed64", "LengthDelimited", "StartGroup", "EndGroup", "Fixed32", "6", "7"
    };
    return names[wire & 7];
}

static PB_NORETURN void pb_raise(lua_State *L)
{
    lua_error(L);
    abort(); /* not reached: lua_error does not return */
}

/* Pushes the environment of the descriptor of field f (environment at env) and returns it. */
static kv_pb_message *pb_push_sub_env(lua_State *L, const kv_pb_field *f, int env)
{
    lua_rawgeti(L, env, f->sub);
    return f->message;
}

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

/* Standard UTF-8: no overlong forms, surrogates or code points past U+10FFFF. */
static int pb_utf8_valid(const unsigned char *s, size_t n)
{
    const unsigned char *e = s + n;
    while (s < e) {
        unsigned c;
        if (e - s >= 8) {
            uint64_t w;
            memcpy(&w, s, 8);
            if ((w & 0x8080808080808080ULL) == 0) {
                s += 8;
                continue;
            }
        }
        c = *s;
        if (c < 0x80) {
            s++;
        } else if (c < 0xC2) {
            return 0;
        } else if (c < 0xE0) {
            if (e - s < 2 || (s[1] & 0xC0) != 0x80)
                return 0;
            s += 2;
        } else if (c < 0xF0) {
            if (e - s < 3 || (s[1] & 0xC0) != 0x80 || (s[2] & 0xC0) != 0x80 ||
                (c == 0xE0 && s[1] < 0xA0) || (c == 0xED && s[1] > 0x9F))
                return 0;
            s += 3;
        } else if (c < 0xF5) {
            if (e - s < 4 || (s[1] & 0xC0) != 0x80 || (s[2] & 0xC0) != 0x80 || (s[3] & 0xC0) != 0x80 ||
                (c == 0xF0 && s[1] < 0x90) || (c == 0xF4 && s[1] > 0x8F))
                return 0;
            s += 4;
        } else {
            return 0;
        }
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

/* ---- encoding ---- */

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

/* The number of the enumeration name at v; fails naming it when unknown. The last name found
 * is remembered by its address: strings are interned, and the enumeration table keeps the name
 * alive as long as the descriptor, so the same address is the same name. */
static int32_t pb_enum_number(pb_encoder *e, const kv_pb_field *f, int env, int v)
{
    lua_State *L = e->L;
    int32_t n;
    const char *s = lua_tostring(L, v);
    if (s == f->enum_name && s != NULL)
        return f->enum_number;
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
    return n;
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
        if (lua_type(L, v) == LUA_TSTRING && !lua_isnumber(L, v))
            x = pb_enum_number(e, f, env, v);
        else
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
        if (t == LUA_TSTRING && !lua_isnumber(L, v)) {
            int32_t x = pb_enum_number(e, f, env, v);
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

/* Raises "fn: bad argument #idx (EXPECTED expected, got TYPE)", worded as the managed functions word it. */
static PB_NORETURN void pb_arg_error(lua_State *L, const char *fn, int idx, const char *expected)
{
    if (pb_arg_error_cb != NULL)
        pb_arg_error_managed(L, idx, expected);
    else
        lua_pushfstring(L, "bad argument #%d (%s expected, got %s)", idx, expected, luaL_typename(L, idx));
    lua_pushfstring(L, "%s: %s", fn, lua_tostring(L, -1));
    pb_raise(L);
}

/* The descriptor named by argument 1, pushed with its environment above it (at 3 and 4). */
static kv_pb_message *pb_check_type(lua_State *L, const char *fn)
{
    kv_pb_message *m;
    if (lua_type(L, 1) != LUA_TSTRING)
        pb_arg_error(L, fn, 1, "type name");
    lua_settop(L, 2);
    lua_pushvalue(L, 1);
    lua_rawget(L, lua_upvalueindex(1));
    m = (kv_pb_message *)lua_touserdata(L, 3); /* the types table holds descriptors only */
    if (m == NULL || !m->ready) {
        lua_pushfstring(L, "%s: type '%s' does not exist", fn, lua_tostring(L, 1));
        pb_raise(L);
    }
    lua_getfenv(L, 3);
    return m;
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

/* ---- decoding ---- */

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

#ifdef __GNUC__
#define PB_INLINE static inline __attribute__((always_inline))
#else
#define PB_INLINE static inline
#endif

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

/* Pushes pb.encode and pb.decode over the types table at idx. */
void kv_pb_push_codec(lua_State *L, int idx)
{
    pb_output *o;
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    lua_pushvalue(L, idx);
    o = (pb_output *)lua_newuserdata(L, sizeof(pb_output));
    memset(o, 0, sizeof(pb_output));
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, pb_output_gc);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    lua_pushcclosure(L, kv_pb_encode, 2);
    lua_pushvalue(L, idx);
    lua_pushcclosure(L, kv_pb_decode, 1);
}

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
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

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
    int n = fn(L);
    if (n < 0)
        return lua_error(L);
    return n;
}

void kv_push_managed(lua_State *L, kv_managed_fn fn)
{
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, kv_trampoline, 1);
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

/* Protected call with the traceback handler: the function and its nargs arguments are on
 * top. On failure the message with traceback is left on top. */
int kv_pcall(lua_State *L, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    int status;
    lua_pushcfunction(L, kv_traceback);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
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
int kv_call_nn_n(lua_State *L, int fnref, double a, double b, double *result)
{
    int status;
    int top = lua_gettop(L);
    lua_pushcfunction(L, kv_traceback);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    status = lua_pcall(L, 2, 1, top + 1);
    if (status == 0) {
        *result = lua_tonumber(L, -1);
        lua_settop(L, top);
    } else {
        lua_remove(L, top + 1);
    }
    return status;
}

/* ---- pb helpers: one call per field instead of three ---- */

/* Pushes table[registry[keyref]] (raw) and returns its type. */
int kv_rawget_ref(lua_State *L, int table, int keyref)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, keyref);
    lua_rawget(L, table);
    return lua_type(L, -1);
}

/* table[registry[keyref]] = number (raw). */
void kv_rawset_ref_number(lua_State *L, int table, int keyref, double value)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, keyref);
    lua_pushnumber(L, value);
    lua_rawset(L, table);
}

/* table[registry[keyref]] = string (raw). */
void kv_rawset_ref_string(lua_State *L, int table, int keyref, const char *s, size_t len)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, keyref);
    lua_pushlstring(L, s, len);
    lua_rawset(L, table);
}

/* table[registry[keyref]] = boolean (raw). */
void kv_rawset_ref_boolean(lua_State *L, int table, int keyref, int value)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, keyref);
    lua_pushboolean(L, value);
    lua_rawset(L, table);
}

/* The number at idx when it is a number (or a numeric string): returns 1 and stores it. */
int kv_tonumber_checked(lua_State *L, int idx, double *out)
{
    if (lua_type(L, idx) == LUA_TNUMBER || lua_isnumber(L, idx)) {
        *out = lua_tonumber(L, idx);
        return 1;
    }
    return 0;
}

/* Reads n fields of the table at idx in one call: the type of table[registry[keyrefs[i]]] into
 * types[i]; numbers and booleans into nums[i]; strings as pointer and length (valid while the
 * table holds them). */
void kv_get_batch(lua_State *L, int idx, int n, const int *keyrefs, int *types, double *nums,
                  const char **ptrs, size_t *lens)
{
    int i;
    for (i = 0; i < n; i++) {
        int t;
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyrefs[i]);
        lua_rawget(L, idx);
        t = lua_type(L, -1);
        types[i] = t;
        if (t == LUA_TNUMBER) nums[i] = lua_tonumber(L, -1);
        else if (t == LUA_TBOOLEAN) nums[i] = lua_toboolean(L, -1);
        else if (t == LUA_TSTRING) ptrs[i] = lua_tolstring(L, -1, &lens[i]);
        lua_pop(L, 1);
    }
}

/* Sets n fields of the table at idx in one call: kinds[i] 0 number, 1 boolean, 2 string of
 * lens[i] bytes at base + offsets[i]. */
void kv_set_batch(lua_State *L, int idx, int n, const int *keyrefs, const int *kinds, const double *nums,
                  const char *base, const int *offsets, const int *lens)
{
    int i;
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyrefs[i]);
        switch (kinds[i]) {
        case 0: lua_pushnumber(L, nums[i]); break;
        case 1: lua_pushboolean(L, nums[i] != 0); break;
        default: lua_pushlstring(L, base + offsets[i], (size_t)lens[i]); break;
        }
        lua_rawset(L, idx);
    }
}

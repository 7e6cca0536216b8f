/* Object userdata: one per managed object handed to Lua, cached weakly by id; the ids of
 * collected ones are queued for the managed side. */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#include <lua.h>

#define KV_OBJECT_MAGIC 0x4B564F42 /* "KVOB" */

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

/* The limits of a Lua state: the memory its heap may take and the time one call from the host
 * may run. The state's allocator data is its kv_limits, so any API call finds them. */
#ifndef KV_LIMITS_H
#define KV_LIMITS_H

#include <pthread.h>
#include <stddef.h>
#include <stdint.h>
#include <lua.h>

typedef struct kv_limits kv_limits;

/* 1 while Lua or C code runs under a host call on this thread, 0 in managed code and outside
 * calls: an allocation may only fail where a Lua error can be raised. Kept per thread rather than
 * per state, so the way into managed code, the hot path of every call from Lua, need not look
 * its state's limits up. */
extern __thread int kv_may_refuse __attribute__((tls_model("initial-exec"), visibility("hidden")));

struct kv_limits {
    lua_Alloc base_alloc;
    void *base_ud;
    size_t used;        /* bytes in the heap */
    size_t memory_limit;
    /* Written by the main thread, read by the watchdog: the nesting of host calls, and a count
     * of outermost calls, so the watchdog sees one call last without reading a clock here. */
    int32_t depth;
    uint32_t epoch;
    pthread_t caller; /* the thread of the outermost call, which the watchdog signals */
    int32_t interrupting; /* the watchdog set its hook for the current outermost call */
    /* An allocation was refused, or the heap came near the limit: after the outermost call a full
     * cycle frees what the collector has not reached yet (it only runs as allocations succeed). */
    int refused;
    size_t collect_above;
    /* Registry slot of the state's traceback handler, 0 until the first call makes it: every call
     * pushes the handler, and an integer slot is read far cheaper than a light userdata key. */
    int handler_ref;
};

void *kv_limits_alloc(void *ud, void *ptr, size_t osize, size_t nsize);
void kv_limits_settle(lua_State *L, kv_limits *s);
void kv_limits_recover(lua_State *L, kv_limits *s);

/* The limits of L, NULL for a state made elsewhere. */
static inline kv_limits *kv_limits_of(lua_State *L)
{
    void *ud;
    return lua_getallocf(L, &ud) == kv_limits_alloc ? (kv_limits *)ud : NULL;
}

/* Around every host call into Lua: returns what kv_limits_leave restores. */
static inline int kv_limits_enter(kv_limits *s)
{
    int was = kv_may_refuse;
    int32_t depth = __atomic_load_n(&s->depth, __ATOMIC_RELAXED);
    kv_may_refuse = 1;
    if (depth == 0) {
        s->caller = pthread_self();
        __atomic_store_n(&s->epoch, s->epoch + 1, __ATOMIC_RELAXED);
    }
    __atomic_store_n(&s->depth, depth + 1, __ATOMIC_RELEASE);
    return was;
}

static inline void kv_limits_leave(lua_State *L, kv_limits *s, int was)
{
    int32_t depth = __atomic_load_n(&s->depth, __ATOMIC_RELAXED) - 1;
    __atomic_store_n(&s->depth, depth, __ATOMIC_RELEASE);
    if (depth == 0) {
        if (__atomic_load_n(&s->interrupting, __ATOMIC_ACQUIRE))
            kv_limits_settle(L, s);
        if (s->refused || s->used > s->collect_above)
            kv_limits_recover(L, s);
    }
    kv_may_refuse = was;
}

/* Around managed code called from Lua: its frames cannot be unwound by a Lua error, so no
 * allocation fails inside it. Returns what kv_limits_from_managed restores. */
static inline int kv_limits_to_managed(void)
{
    int was = kv_may_refuse;
    kv_may_refuse = 0;
    return was;
}

static inline void kv_limits_from_managed(int was)
{
    kv_may_refuse = was;
}

#endif

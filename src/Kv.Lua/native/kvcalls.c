/* Calls between the host and Lua: managed Lua-callable functions and checks behind C closures,
 * and protected calls from the host with a traceback handler, under the state's limits.
 *
 * Managed Lua-callable functions never raise Lua errors themselves: unwinding through a
 * managed frame kills the process. They return a negative count with the message on top
 * of the stack instead, and the trampoline below raises the error from C.
 */
#include <stddef.h>

#include <lua.h>
#include <lauxlib.h>

#include "kvlimits.h"

typedef int (*kv_managed_fn)(lua_State *L);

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

/* lua_pcall under the state's limits (none when s is NULL), with the handler at errfunc. */
static inline int kv_pcall_under(lua_State *L, kv_limits *s, int nargs, int nresults, int errfunc)
{
    int status, was = 0;
    if (s != NULL)
        was = kv_limits_enter(s);
    status = lua_pcall(L, nargs, nresults, errfunc);
    if (s != NULL)
        kv_limits_leave(L, s, was);
    return status;
}

/* Protected call with the traceback handler: the function and its nargs arguments are on
 * top. On failure the message with traceback is left on top. */
static int kv_pcall_limited(lua_State *L, kv_limits *s, int nargs, int nresults)
{
    int base = lua_gettop(L) - nargs;
    int status;
    kv_push_handler(L, s);
    lua_insert(L, base);
    status = kv_pcall_under(L, s, nargs, nresults, base);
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

/* ---- a two-number call used by the hot path of C# calling Lua ---- */

/* Calls registry[fnref](a, b) in protected mode; on success stores the first result as a
 * number and returns 0, else leaves the message on top and returns the status. */
int kv_call_nn_n(lua_State *L, kv_limits *s, int fnref, double a, double b, double *result)
{
    int status;
    int top = lua_gettop(L);
    kv_push_handler(L, s);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    lua_pushnumber(L, a);
    lua_pushnumber(L, b);
    status = kv_pcall_under(L, s, 2, 1, top + 1);
    if (status == 0) {
        *result = lua_tonumber(L, -1);
        lua_settop(L, top);
    } else {
        lua_remove(L, top + 1);
    }
    return status;
}

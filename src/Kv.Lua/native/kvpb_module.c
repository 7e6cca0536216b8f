/* pb.encode and pb.decode as the module gives them: their closures and the checks of the
 * arguments they share. */
#include <lua.h>
#include <lauxlib.h>

#include "kvpb.h"

/* Raises "fn: bad argument #idx (EXPECTED expected, got TYPE)", worded as the managed functions word it. */
PB_NORETURN void pb_arg_error(lua_State *L, const char *fn, int idx, const char *expected)
{
    if (pb_arg_error_cb != NULL)
        pb_arg_error_managed(L, idx, expected);
    else
        lua_pushfstring(L, "bad argument #%d (%s expected, got %s)", idx, expected, luaL_typename(L, idx));
    lua_pushfstring(L, "%s: %s", fn, lua_tostring(L, -1));
    pb_raise(L);
}

/* The descriptor named by argument 1, pushed with its environment above it (at 3 and 4). */
kv_pb_message *pb_check_type(lua_State *L, const char *fn)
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

/* Pushes pb.encode and pb.decode over the types table at idx. */
void kv_pb_push_codec(lua_State *L, int idx)
{
    if (idx < 0 && idx > LUA_REGISTRYINDEX)
        idx = lua_gettop(L) + idx + 1;
    pb_push_encode(L, idx);
    pb_push_decode(L, idx);
}

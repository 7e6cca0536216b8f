/* Value forms: tables with named numeric fields (vectors, colours, rectangles) read and made in
 * one call. */
#include <string.h>

#include <lua.h>
#include <lauxlib.h>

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

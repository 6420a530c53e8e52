/* Reference for the call benchmark: the same add function as a plain LuaJIT C module. */
#include <lua.h>
#include <lauxlib.h>

static int add(lua_State *L)
{
    lua_Number a = luaL_checknumber(L, 1);
    lua_Number b = luaL_checknumber(L, 2);
    lua_pushnumber(L, a + b);
    return 1;
}

int luaopen_benchmod(lua_State *L)
{
    lua_newtable(L);
    lua_pushcfunction(L, add);
    lua_setfield(L, -2, "add");
    return 1;
}

/* The only C of the binding layer. A Lua error is a longjmp/unwind through the C stack: it must
   never cross a managed frame, so native functions written in C# return to this trampoline, which
   raises the error (already pushed by the C# side) after the managed frame has returned. */
#include <lua.h>
#include <lauxlib.h>

typedef int (*scr_managed_fn)(lua_State *L);

/* How many managed native functions are running (script_watchdog.c: where a script error may be raised). */
extern __attribute__((tls_model("initial-exec"))) __thread int scr_native_depth;

/* Set by the state when a script call from native code was refused for its depth: the managed
   function running then (reraise holds its nesting, 0 for none) raises the message in the script code
   it returns to, so the error travels back through every nested native call to the nearest protected
   call of the scripts. Only that function: a finalizer's native function that the collector runs in
   between returns as usual. */
static __attribute__((tls_model("initial-exec"))) __thread int reraise;
static __thread char reraise_message[256];

void scr_reraise_request(const char *message)
{
    int i = 0;
    for (; message[i] && i < (int)sizeof reraise_message - 1; i++) reraise_message[i] = message[i];
    reraise_message[i] = 0;
    reraise = scr_native_depth;
}

int scr_reraise_pending(void) { return reraise; }

/* Upvalue 1 holds the managed function pointer. A negative result means "raise the error value on top". */
int scr_dispatch(lua_State *L)
{
    scr_managed_fn fn = (scr_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
    int depth = ++scr_native_depth;
    int n = fn(L);
    scr_native_depth--;
    if (n < 0)
    {
        if (reraise == depth) reraise = 0; /* an error is on its way already */
        return lua_error(L);
    }
    if (reraise == depth)
    {
        reraise = 0;
        luaL_where(L, 1);
        lua_pushstring(L, reraise_message);
        lua_concat(L, 2);
        return lua_error(L);
    }
    return n;
}

void scr_pushfunction(lua_State *L, scr_managed_fn fn)
{
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, scr_dispatch, 1);
}

static int gettable_body(lua_State *L)
{
    /* stack: table, key */
    lua_gettable(L, 1);
    return 1;
}

static int settable_body(lua_State *L)
{
    /* stack: table, key, value */
    lua_settable(L, 1);
    return 0;
}

/* Indexing that honours metamethods, called from C# outside any Lua call: a failing __index must not
   escape unprotected. Stack in: ... table key. Out (status 0): ... value; otherwise: ... message. */
int scr_pgettable(lua_State *L)
{
    lua_pushcfunction(L, gettable_body);
    lua_insert(L, -3);
    return lua_pcall(L, 2, 1, 0);
}

/* Stack in: ... table key value. Out: nothing (status 0) or the message. */
int scr_psettable(lua_State *L)
{
    lua_pushcfunction(L, settable_body);
    lua_insert(L, -4);
    return lua_pcall(L, 3, 0, 0);
}

static int openlib_body(lua_State *L)
{
    lua_CFunction open = (lua_CFunction)lua_touserdata(L, 1);
    const char *name = lua_tostring(L, 2);
    lua_settop(L, 0);
    lua_pushcfunction(L, open);
    lua_pushstring(L, name);
    lua_call(L, 1, 0);
    return 0;
}

/* Opens one standard library protected. */
int scr_openlib(lua_State *L, lua_CFunction open, const char *name)
{
    lua_pushcfunction(L, openlib_body);
    lua_pushlightuserdata(L, (void *)open);
    lua_pushstring(L, name);
    return lua_pcall(L, 2, 0, 0);
}

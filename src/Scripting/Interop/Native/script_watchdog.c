/* Ending a runaway script call. Another thread asks for it (scr_interrupt_request); the VM then calls
   the hook on the main thread at its next instruction, call or return it interprets, and the hook
   raises a script error there once that is safe. The hook is C so the error unwinds only the VM's own frames, up to the
   nearest protected call, never a managed one. Compiled loops do not run hooks: such a loop cannot
   be interrupted this way. */
#include <stdio.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>

/* Per thread (each state runs on its own). Raising is safe only in script code whose nearest protected
   call was made by native code at the nesting of managed native functions it records (safe_depth):
   deeper, a managed frame lies between; -1, the code runs outside any marked protected call. Until
   then the hook waits. */
__attribute__((tls_model("initial-exec"))) __thread int scr_native_depth;
static __attribute__((tls_model("initial-exec"))) __thread int safe_depth = -1;

/* The calling thread's two counters, for native code that keeps them itself around protected calls. */
int *scr_native_depth_of_thread(void) { return &scr_native_depth; }
int *scr_safe_depth_of_thread(void) { return &safe_depth; }

/* One request at a time per process: the program runs one script state. */
static volatile int pending;
static char message[512];
static lua_Hook saved_hook;
static int saved_mask, saved_count;

static void restore(lua_State *L)
{
    lua_sethook(L, saved_hook, saved_mask, saved_count);
    saved_hook = NULL;
}

/* "source:line: " of the innermost script function with a current line (the hook may come on a call
   into a built-in), or nothing. */
static void where(lua_State *L)
{
    lua_Debug d;
    for (int level = 0; lua_getstack(L, level, &d); level++)
    {
        if (lua_getinfo(L, "Sl", &d) && d.currentline > 0)
        {
            lua_pushfstring(L, "%s:%d: ", d.short_src, d.currentline);
            return;
        }
    }
    lua_pushliteral(L, "");
}

static void interrupt_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    if (!__atomic_load_n(&pending, __ATOMIC_ACQUIRE) || safe_depth != scr_native_depth) return;
    __atomic_store_n(&pending, 0, __ATOMIC_RELEASE);
    restore(L);
    where(L);
    lua_pushstring(L, message);
    lua_concat(L, 2);
    lua_error(L);
}

/* Any thread. The caller serialises requests and withdrawals. */
void scr_interrupt_request(lua_State *L, const char *text)
{
    if (lua_gethook(L) != interrupt_hook)
    {
        saved_hook = lua_gethook(L);
        saved_mask = lua_gethookmask(L);
        saved_count = lua_gethookcount(L);
    }
    strncpy(message, text, sizeof message - 1);
    message[sizeof message - 1] = 0;
    __atomic_store_n(&pending, 1, __ATOMIC_RELEASE);
    lua_sethook(L, interrupt_hook, LUA_MASKCALL | LUA_MASKRET | LUA_MASKCOUNT, 1);
}

/* Any thread: whether a request waits to be taken. */
int scr_interrupt_pending(void) { return __atomic_load_n(&pending, __ATOMIC_ACQUIRE); }

/* Main thread: withdraws a request the VM has not taken yet. */
void scr_interrupt_withdraw(lua_State *L)
{
    __atomic_store_n(&pending, 0, __ATOMIC_RELEASE);
    if (lua_gethook(L) == interrupt_hook) restore(L);
}

/* Main thread: "source:line" of the function referenced by ref in the registry, into buf. */
void scr_describe_function(lua_State *L, int ref, char *buf, int size)
{
    lua_Debug ar;
    buf[0] = 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 1); return; }
    if (lua_getinfo(L, ">S", &ar)) snprintf(buf, size, "%s:%d", ar.short_src, ar.linedefined);
}

/*
 * Raises the errors of the bridge's C# entries from native code.
 *
 * lua_error unwinds with a long jump, and a long jump over .NET frames corrupts the runtime (the process aborts
 * on a later call). So a C# entry never raises: it pushes the message and returns -1, and the trampoline that
 * Lua really called raises it here, after the C# frames have returned. Each trampoline finds its entry in the
 * upvalue after the entry's own ones, so the entries read their upvalues where they always were.
 *
 * No Lua headers: the two API functions come from the Lua library the process already loaded, handed over by
 * halyard_lua_init, and the registry index is Lua 5.4's (LUAI_MAXSTACK 1000000).
 */
typedef struct lua_State lua_State;
typedef int (*entry_fn)(lua_State *L);

#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE_INDEX(i) (REGISTRY_INDEX - (i))

static int (*lua_error_fn)(lua_State *L);
static void *(*lua_touserdata_fn)(lua_State *L, int index);

void halyard_lua_init(int (*error)(lua_State *), void *(*touserdata)(lua_State *, int))
{
    lua_error_fn = error;
    lua_touserdata_fn = touserdata;
}

#define ENTRY(n)                                                                         \
    int halyard_lua_entry##n(lua_State *L)                                               \
    {                                                                                    \
        entry_fn entry = (entry_fn)lua_touserdata_fn(L, UPVALUE_INDEX((n) + 1));        \
        int results = entry(L);                                                          \
        return results >= 0 ? results : lua_error_fn(L);                                \
    }

ENTRY(0)
ENTRY(1)
ENTRY(2)

/*
 * The allocator of a Lua runtime under the shell's memory budget: plain realloc and free, refusing growth past
 * the limit while the budget is enforced. It does what LuaMemoryBudget's C# allocator does, without a call into
 * .NET for every block Lua allocates (each table, string and closure). The budget cell belongs to the C# side;
 * both allocators use the C library's heap, so a runtime may switch from the one to the other while it lives.
 */
#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>

typedef struct {
    int64_t limit;
    int64_t used;
    int64_t enforced;
} budget;

void *halyard_lua_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    budget *b = ud;
    /* Without a block the old size tells the kind of object, not a size. */
    int64_t old = ptr ? (int64_t)osize : 0;
    if (nsize == 0) {
        free(ptr);
        b->used -= old;
        return NULL;
    }
    int64_t growth = (int64_t)nsize - old;
    if (growth > 0 && b->enforced && b->used + growth > b->limit) return NULL;
    void *block = realloc(ptr, nsize);
    if (!block) return NULL;
    b->used += growth;
    return block;
}

/* Shared declarations of the binding runtime's native layer. */
#ifndef QVLUA_H
#define QVLUA_H

#include <stdint.h>
#include <lua.h>

/* Block of a host-object userdata: the process's mark word and the slot of the object in the
 * managed object table. The mark is cleared by the finaliser. */
#define QV_OBJECT_MAGIC 0x51564f42u
typedef struct qv_object {
    uint32_t magic;
    int32_t index;
} qv_object;

static inline int qv_absindex(lua_State *L, int idx)
{
    return (idx < 0 && idx > LUA_REGISTRYINDEX) ? lua_gettop(L) + idx + 1 : idx;
}

int luaopen_sproto_core(lua_State *L);

#endif

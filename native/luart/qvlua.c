/*
 * Native half of the Lua binding runtime.
 *
 * Managed entry points never raise Lua errors themselves: a raise is a longjmp (an unwind on x64)
 * and must not cross managed frames. Every managed function is therefore reached through
 * qv_trampoline, which calls it, and only after it has returned raises the error it reported.
 * Metamethods that run on every member access (__index, __newindex) and the userdata finaliser
 * live here too, so that lookups cost no managed transition and the garbage collector never
 * calls managed code.
 */
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <stdint.h>
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>

#include "qvlua.h"

#define QV_API __attribute__((visibility("default")))

/* The managed function status: n >= 0 results; QV_RAISE_WHERE: raise the message at the top with
 * the caller's position in front; QV_RAISE: raise the value at the top as it is. */
#define QV_RAISE_WHERE (-1)
#define QV_RAISE (-2)

typedef int (*qv_managed_fn)(lua_State *L, void *ctx);

/* The word that marks the blocks of host-object userdata, chosen per process so that no other
 * userdata (a C module's, say) can carry it by accident. */
static uint32_t qv_magic = QV_OBJECT_MAGIC;

__attribute__((constructor)) static void qv_choose_magic(void)
{
    FILE *f = fopen("/dev/urandom", "rb");
    uint32_t m = 0;
    if (f != NULL) {
        if (fread(&m, sizeof(m), 1, f) != 1)
            m = 0;
        fclose(f);
    }
    if (m == 0)
        m = (uint32_t)(uintptr_t)&qv_magic ^ QV_OBJECT_MAGIC;
    qv_magic = m | 1u; /* never 0: a finalised block has magic 0 */
}

/* Raises the error a managed function reported (status below 0). */
static int qv_raise(lua_State *L, int n)
{
    if (n == QV_RAISE_WHERE && lua_type(L, -1) == LUA_TSTRING) {
        /* The script's position: the caller, or for getters and setters reached through the
         * native __index/__newindex, the caller's caller. */
        luaL_where(L, 1);
        if (lua_objlen(L, -1) == 0) {
            lua_pop(L, 1);
            luaL_where(L, 2);
        }
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* --------------------------------------------------------------------------------------------- */
/* Trampoline                                                                                    */

static int qv_trampoline(lua_State *L)
{
    qv_managed_fn fn = (qv_managed_fn)lua_touserdata(L, lua_upvalueindex(1));
    void *ctx = lua_touserdata(L, lua_upvalueindex(2));
    int n = fn(L, ctx);
    return n >= 0 ? n : qv_raise(L, n);
}

QV_API void qv_pushfunction(lua_State *L, void *fn, void *ctx)
{
    lua_pushlightuserdata(L, fn);
    lua_pushlightuserdata(L, ctx);
    lua_pushcclosure(L, qv_trampoline, 2);
}

/* --------------------------------------------------------------------------------------------- */
/* Protected calls                                                                               */

static int qv_traceback(lua_State *L)
{
    const char *msg = lua_tostring(L, 1);
    if (msg == NULL) {
        if (luaL_callmeta(L, 1, "__tostring") && lua_type(L, -1) == LUA_TSTRING)
            msg = lua_tostring(L, -1);
        else
            msg = lua_pushfstring(L, "(error object is a %s value)", luaL_typename(L, 1));
    }
    luaL_traceback(L, L, msg, 1);
    return 1;
}

QV_API void qv_pushtraceback(lua_State *L)
{
    lua_pushcfunction(L, qv_traceback);
}

static int qv_getpath_impl(lua_State *L)
{
    /* 1: dotted name. Walks globals with ordinary (metamethod-aware) reads. */
    size_t len;
    const char *path = lua_tolstring(L, 1, &len);
    const char *start = path;
    const char *end = path + len;
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    while (start <= end) {
        const char *dot = memchr(start, '.', (size_t)(end - start));
        const char *stop = dot ? dot : end;
        if (!lua_istable(L, -1) && !lua_isuserdata(L, -1)) {
            lua_pushnil(L);
            return 1;
        }
        lua_pushlstring(L, start, (size_t)(stop - start));
        lua_gettable(L, -2);
        lua_remove(L, -2);
        if (!dot)
            break;
        start = dot + 1;
    }
    return 1;
}

/* Pushes the value named by a dotted path ("Module.point.fn") or nil; 0 on success, else a Lua
 * error status with the message on the stack. Never raises. */
QV_API int qv_getpath(lua_State *L, const char *path, size_t len)
{
    lua_pushcfunction(L, qv_getpath_impl);
    lua_pushlstring(L, path, len);
    return lua_pcall(L, 1, 1, 0);
}

/* 1 when the raw path of the n key strings at registry ref keysRef (globals.k1.k2...) still leads
 * to the value at registry ref valueRef, else 0. Raw reads only: does not allocate or run scripts. */
QV_API int qv_checkpath(lua_State *L, int keysRef, int n, int valueRef)
{
    int top = lua_gettop(L), i, same;
    lua_rawgeti(L, LUA_REGISTRYINDEX, keysRef);
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    for (i = 1; i <= n; i++) {
        if (lua_type(L, -1) != LUA_TTABLE) {
            lua_settop(L, top);
            return 0;
        }
        lua_rawgeti(L, top + 1, i);
        lua_rawget(L, -2);
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, valueRef);
    same = lua_rawequal(L, -1, -2);
    lua_settop(L, top);
    return same;
}

static int qv_gettable_impl(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}

static int qv_settable_impl(lua_State *L)
{
    lua_settable(L, 1);
    return 0;
}

/* t[k] with metamethods, protected. Stack in: t k; out: v (status 0) or message. */
QV_API int qv_pgettable(lua_State *L)
{
    lua_pushcfunction(L, qv_gettable_impl);
    lua_insert(L, -3);
    return lua_pcall(L, 2, 1, 0);
}

/* t[k] = v with metamethods, protected. Stack in: t k v; out: nothing (status 0) or message. */
QV_API int qv_psettable(lua_State *L)
{
    lua_pushcfunction(L, qv_settable_impl);
    lua_insert(L, -4);
    return lua_pcall(L, 3, 0, 0);
}

/* --------------------------------------------------------------------------------------------- */
/* C modules                                                                                     */

static int qv_open_impl(lua_State *L)
{
    lua_CFunction open = (lua_CFunction)lua_touserdata(L, 1);
    lua_settop(L, 2);
    lua_pushcfunction(L, open);
    lua_pushvalue(L, 2);
    lua_call(L, 1, 1);
    /* package.loaded[name] = result, unless the module registered itself there already. */
    lua_getfield(L, LUA_REGISTRYINDEX, "_LOADED");
    lua_getfield(L, -1, lua_tostring(L, 2));
    if (lua_isnil(L, -1) || !lua_toboolean(L, -1)) {
        lua_pop(L, 1);
        lua_pushvalue(L, -2);
        lua_setfield(L, -2, lua_tostring(L, 2));
    } else {
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
    return 1;
}

/* Runs a luaopen_* function protected and records its result as package.loaded[name]. Returns
 * the pcall status; on failure the message is left on the stack, on success nothing is. */
QV_API int qv_openmodule(lua_State *L, void *open, const char *name)
{
    int status;
    lua_pushcfunction(L, qv_open_impl);
    lua_pushlightuserdata(L, open);
    lua_pushstring(L, name);
    status = lua_pcall(L, 2, 1, 0);
    if (status == 0)
        lua_pop(L, 1);
    return status;
}

/* --------------------------------------------------------------------------------------------- */
/* Host objects as userdata                                                                      */

/* Per-state bookkeeping: the object slots whose userdata the collector has finalised. Managed
 * code drains it; the finaliser itself never calls managed code. */
struct qv_ctx {
    int *pending;
    int count;
    int capacity;
};

QV_API struct qv_ctx *qv_newctx(void)
{
    return (struct qv_ctx *)calloc(1, sizeof(struct qv_ctx));
}

QV_API void qv_freectx(struct qv_ctx *ctx)
{
    if (ctx == NULL)
        return;
    free(ctx->pending);
    free(ctx);
}

/* Copies up to max finalised slots into out and removes them; returns how many were copied. */
QV_API int qv_drain(struct qv_ctx *ctx, int *out, int max)
{
    int n = ctx->count < max ? ctx->count : max;
    if (n <= 0)
        return 0;
    memcpy(out, ctx->pending + (ctx->count - n), (size_t)n * sizeof(int));
    ctx->count -= n;
    return n;
}

QV_API int qv_pendingcount(struct qv_ctx *ctx)
{
    return ctx->count;
}

static int qv_udata_gc(lua_State *L)
{
    struct qv_ctx *ctx = (struct qv_ctx *)lua_touserdata(L, lua_upvalueindex(1));
    qv_object *o = (qv_object *)lua_touserdata(L, 1);
    if (ctx == NULL || o == NULL || o->magic != qv_magic)
        return 0;
    if (ctx->count == ctx->capacity) {
        int cap = ctx->capacity ? ctx->capacity * 2 : 256;
        int *grown = (int *)realloc(ctx->pending, (size_t)cap * sizeof(int));
        if (grown == NULL)
            return 0; /* the slot leaks rather than the collector failing */
        ctx->pending = grown;
        ctx->capacity = cap;
    }
    ctx->pending[ctx->count++] = o->index;
    o->magic = 0;
    return 0;
}

/* Pushes the finaliser closure bound to ctx. */
QV_API void qv_pushgc(lua_State *L, struct qv_ctx *ctx)
{
    lua_pushlightuserdata(L, ctx);
    lua_pushcclosure(L, qv_udata_gc, 1);
}

/* Pushes the cached userdata of object slot `index` from the weak cache at registry ref cacheRef
 * and returns 1; returns 0 with nothing pushed when the cache no longer holds one. Does not
 * allocate. */
QV_API int qv_findobject(lua_State *L, int cacheRef, int index)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
    lua_rawgeti(L, -1, index);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* Pushes a new userdata for object slot `index` with the metatable at registry ref mtRef and
 * records it in the weak cache. */
QV_API void qv_newobject(lua_State *L, int cacheRef, int index, int mtRef)
{
    qv_object *o;
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
    o = (qv_object *)lua_newuserdata(L, sizeof(qv_object));
    o->magic = qv_magic;
    o->index = index;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtRef);
    lua_setmetatable(L, -2);
    lua_pushvalue(L, -1);
    lua_rawseti(L, -3, index);
    lua_remove(L, -2);
}

/* The object slot of the host userdata at idx, or -1 when the value is not one of ours: a block of
 * our size carrying this process's mark. Does not allocate. */
QV_API int qv_toobject(lua_State *L, int idx)
{
    qv_object *o;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(qv_object))
        return -1;
    o = (qv_object *)lua_touserdata(L, idx);
    return o->magic == qv_magic ? o->index : -1;
}

/* __index for host objects and class tables. Upvalue 1 is the member table: functions and
 * constants are returned as they are, managed getters (light userdata) are called here directly
 * with the object as argument 1. Upvalues 2 type name, 3 strict flag (an unknown key raises; class
 * tables answer nil instead), 4 the state's context for the getters. */
static int qv_index(lua_State *L)
{
    int t;
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    t = lua_type(L, -1);
    if (t == LUA_TLIGHTUSERDATA) {
        qv_managed_fn fn = (qv_managed_fn)lua_touserdata(L, -1);
        int n = fn(L, lua_touserdata(L, lua_upvalueindex(4)));
        return n >= 0 ? (n > 0 ? 1 : 0) : qv_raise(L, n);
    }
    if (t != LUA_TNIL || !lua_toboolean(L, lua_upvalueindex(3)))
        return 1;
    if (lua_type(L, 2) == LUA_TSTRING)
        return luaL_error(L, "field or property %s does not exist in %s", lua_tostring(L, 2),
                          lua_tostring(L, lua_upvalueindex(2)));
    return luaL_error(L, "invalid member key of type %s for %s", luaL_typename(L, 2),
                      lua_tostring(L, lua_upvalueindex(2)));
}

/* __newindex. Upvalues: 1 setter table (managed setters as light userdata, called here directly
 * with the object and the value as arguments 1 and 2), 2 type name, 3 raw flag (class tables
 * accept new fields so scripts can extend them), 4 the state's context, 5 the getter table of a
 * class table or nil: a bound read-only member must not be shadowed by a raw field. */
static int qv_newindex(lua_State *L)
{
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, -1) == LUA_TLIGHTUSERDATA) {
        qv_managed_fn fn = (qv_managed_fn)lua_touserdata(L, -1);
        int n;
        lua_remove(L, 2); /* the setter sees (object, value) */
        n = fn(L, lua_touserdata(L, lua_upvalueindex(4)));
        return n >= 0 ? 0 : qv_raise(L, n);
    }
    lua_pop(L, 1);
    if (lua_toboolean(L, lua_upvalueindex(3)) && lua_istable(L, 1)) {
        int bound = 0;
        if (lua_istable(L, lua_upvalueindex(5))) {
            lua_pushvalue(L, 2);
            lua_rawget(L, lua_upvalueindex(5));
            bound = !lua_isnil(L, -1);
            lua_pop(L, 1);
        }
        if (!bound) {
            lua_rawset(L, 1);
            return 0;
        }
    }
    if (lua_type(L, 2) == LUA_TSTRING)
        return luaL_error(L, "field or property %s does not exist or is read-only in %s",
                          lua_tostring(L, 2), lua_tostring(L, lua_upvalueindex(2)));
    return luaL_error(L, "invalid member key of type %s for %s", luaL_typename(L, 2),
                      lua_tostring(L, lua_upvalueindex(2)));
}

/* Pushes an __index closure over the member table at membersIdx. */
QV_API void qv_pushindex(lua_State *L, int membersIdx, const char *typeName, int strict, void *ctx)
{
    membersIdx = qv_absindex(L, membersIdx);
    lua_pushvalue(L, membersIdx);
    lua_pushstring(L, typeName);
    lua_pushboolean(L, strict);
    lua_pushlightuserdata(L, ctx);
    lua_pushcclosure(L, qv_index, 4);
}

QV_API void qv_pushnewindex(lua_State *L, int settersIdx, int gettersIdx, const char *typeName, int rawFallback, void *ctx)
{
    settersIdx = qv_absindex(L, settersIdx);
    gettersIdx = gettersIdx == 0 ? 0 : qv_absindex(L, gettersIdx);
    lua_pushvalue(L, settersIdx);
    lua_pushstring(L, typeName);
    lua_pushboolean(L, rawFallback);
    lua_pushlightuserdata(L, ctx);
    if (gettersIdx == 0)
        lua_pushnil(L);
    else
        lua_pushvalue(L, gettersIdx);
    lua_pushcclosure(L, qv_newindex, 5);
}

/* --------------------------------------------------------------------------------------------- */
/* Value types carried as tables of numbers ({x=,y=,z=} with the type's metatable)               */

/* Reads n numeric fields of the table at idx, keys taken from the key list at registry ref
 * keysRef (keys[1..n]). A missing or non-numeric field reads as 0. Returns 0 when idx is not a
 * table. Does not allocate. */
QV_API int qv_tofloats(lua_State *L, int idx, int keysRef, int n, float *out)
{
    int i, top;
    idx = qv_absindex(L, idx);
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, keysRef);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, top + 1, i + 1);
        lua_rawget(L, idx);
        out[i] = (float)lua_tonumber(L, -1);
    }
    lua_settop(L, top);
    return 1;
}

/* Pushes a new table with n numeric fields named by keysRef and the metatable at mtRef. */
QV_API void qv_pushfloats(lua_State *L, int keysRef, int mtRef, int n, const float *in)
{
    int i, t;
    lua_createtable(L, 0, n);
    t = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, keysRef);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, -1, i + 1);
        lua_pushnumber(L, (lua_Number)in[i]);
        lua_rawset(L, t);
    }
    lua_pop(L, 1);
    if (mtRef > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mtRef);
        lua_setmetatable(L, t);
    }
}

/* Pushes a string, with no allocation on the managed side. */
QV_API void qv_pushlstring(lua_State *L, const char *s, size_t len)
{
    lua_pushlstring(L, s, len);
}

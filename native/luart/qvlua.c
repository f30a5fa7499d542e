/*
 * Native half of the Lua binding runtime.
 *
 * Managed entry points never raise Lua errors themselves: a raise is a longjmp (an unwind on x64)
 * and must not cross managed frames. Every managed function is therefore reached through
 * qv_trampoline, which calls it, and only after it has returned raises the error it reported.
 * The class tables' metamethods, the failure of a host object's member access and the userdata
 * finaliser live here too, so that lookups cost no managed transition and the garbage collector
 * never calls managed code. (Host objects' own __index/__newindex are small Lua functions, which
 * the JIT compiles into the script's traces.)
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

/* Raises the error a managed function reported (status below 0). The position is the nearest
 * caller with a line that is not one of the runtime's own functions. */
static int qv_raise(lua_State *L, int n)
{
    if (n == QV_RAISE_WHERE && lua_type(L, -1) == LUA_TSTRING) {
        lua_Debug ar;
        int level = 0, i;
        for (i = 1; i <= 4 && lua_getstack(L, i, &ar); i++) {
            /* The runtime's own wrappers (chunks named "=[qv ...]") are not the script's call site. */
            if (lua_getinfo(L, "Sl", &ar) && ar.currentline > 0 && strncmp(ar.source, "=[qv", 4) != 0) {
                level = i;
                break;
            }
        }
        if (level == 0)
            level = !lua_getstack(L, 1, &ar) || !lua_getinfo(L, "l", &ar) || ar.currentline <= 0 ? 2 : 1;
        luaL_where(L, level);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* --------------------------------------------------------------------------------------------- */
/* Trampoline                                                                                    */

/* A managed entry point and the state context it is called with; the one upvalue of a trampoline
 * closure, so a call reads both with one lookup. */
struct qv_entry {
    qv_managed_fn fn;
    void *ctx;
};

static int qv_trampoline(lua_State *L)
{
    const struct qv_entry *e = (const struct qv_entry *)lua_touserdata(L, lua_upvalueindex(1));
    int n = e->fn(L, e->ctx);
    return n >= 0 ? n : qv_raise(L, n);
}

QV_API void qv_pushfunction(lua_State *L, void *fn, void *ctx)
{
    struct qv_entry *e = (struct qv_entry *)lua_newuserdata(L, sizeof(struct qv_entry));
    e->fn = (qv_managed_fn)fn;
    e->ctx = ctx;
    lua_pushcclosure(L, qv_trampoline, 1);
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

/* 1 when the raw path globals[k1][k2]... (n >= 1 key strings at the registry refs keyRefs) still
 * leads to the object at address `value` (the cached function, kept alive by the cache, so no
 * other object can have its address), else 0. Raw reads only: does not allocate or run scripts.
 * Leaves the stack as it was. */
QV_API int qv_checkpath(lua_State *L, const int *keyRefs, int n, const void *value)
{
    int i, same;
    lua_rawgeti(L, LUA_REGISTRYINDEX, keyRefs[0]);
    lua_rawget(L, LUA_GLOBALSINDEX);
    for (i = 1; i < n; i++) {
        if (lua_type(L, -1) != LUA_TTABLE) {
            lua_settop(L, -i - 1);
            return 0;
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, keyRefs[i]);
        lua_rawget(L, -2);
    }
    same = lua_topointer(L, -1) == value;
    lua_settop(L, -n - 1);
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

/* Per-state bookkeeping: the object slots whose userdata the collector has finalised (managed
 * code drains them; the finaliser itself never calls managed code), and the set of the blocks of
 * the live host-object userdata, so that telling one of ours from any other value costs one API
 * call and a probe instead of three API calls. */
struct qv_ctx {
    int *pending;
    int count;
    int capacity;
    const void **blocks; /* open addressing; NULL free, QV_GONE a removed entry */
    size_t mask;         /* capacity - 1, capacity a power of two; 0 before the first insert */
    size_t used;         /* live entries and removed ones */
    size_t live;
    int degraded;        /* the set could not grow: recognise blocks by their mark instead */
};

static const char qv_gone_mark;
#define QV_GONE ((const void *)&qv_gone_mark)

static size_t qv_slot(const void *p, size_t mask)
{
    uint64_t x = (uint64_t)(uintptr_t)p;
    x ^= x >> 29;
    x *= 0x9e3779b97f4a7c15ull;
    return (size_t)(x >> 32) & mask;
}

static int qv_blocks_resize(struct qv_ctx *ctx, size_t capacity)
{
    const void **old = ctx->blocks;
    size_t oldCapacity = old ? ctx->mask + 1 : 0, i;
    const void **grown = (const void **)calloc(capacity, sizeof(const void *));
    if (grown == NULL)
        return 0;
    ctx->blocks = grown;
    ctx->mask = capacity - 1;
    ctx->used = ctx->live;
    for (i = 0; i < oldCapacity; i++) {
        if (old[i] != NULL && old[i] != QV_GONE) {
            size_t j = qv_slot(old[i], ctx->mask);
            while (grown[j] != NULL)
                j = (j + 1) & ctx->mask;
            grown[j] = old[i];
        }
    }
    free(old);
    return 1;
}

static void qv_blocks_add(struct qv_ctx *ctx, const void *p)
{
    size_t i;
    if (ctx->degraded)
        return;
    if (ctx->blocks == NULL || (ctx->used + 1) * 2 > ctx->mask + 1) {
        size_t capacity = 256;
        while (capacity < (ctx->live + 1) * 4)
            capacity *= 2;
        if (!qv_blocks_resize(ctx, capacity)) {
            ctx->degraded = 1;
            return;
        }
    }
    i = qv_slot(p, ctx->mask);
    while (ctx->blocks[i] != NULL && ctx->blocks[i] != QV_GONE)
        i = (i + 1) & ctx->mask;
    if (ctx->blocks[i] == NULL)
        ctx->used++;
    ctx->blocks[i] = p;
    ctx->live++;
}

static int qv_blocks_has(const struct qv_ctx *ctx, const void *p)
{
    size_t i;
    if (ctx->blocks == NULL)
        return 0;
    for (i = qv_slot(p, ctx->mask); ctx->blocks[i] != NULL; i = (i + 1) & ctx->mask) {
        if (ctx->blocks[i] == p)
            return 1;
    }
    return 0;
}

static void qv_blocks_remove(struct qv_ctx *ctx, const void *p)
{
    size_t i;
    if (ctx->blocks == NULL)
        return;
    for (i = qv_slot(p, ctx->mask); ctx->blocks[i] != NULL; i = (i + 1) & ctx->mask) {
        if (ctx->blocks[i] == p) {
            ctx->blocks[i] = QV_GONE;
            ctx->live--;
            return;
        }
    }
}

QV_API struct qv_ctx *qv_newctx(void)
{
    return (struct qv_ctx *)calloc(1, sizeof(struct qv_ctx));
}

QV_API void qv_freectx(struct qv_ctx *ctx)
{
    if (ctx == NULL)
        return;
    free(ctx->pending);
    free(ctx->blocks);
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

/* The address of the count, which the host reads before every drain instead of calling in. */
QV_API int *qv_pendingcounter(struct qv_ctx *ctx)
{
    return &ctx->count;
}

static int qv_udata_gc(lua_State *L)
{
    struct qv_ctx *ctx = (struct qv_ctx *)lua_touserdata(L, lua_upvalueindex(1));
    qv_object *o = (qv_object *)lua_touserdata(L, 1);
    if (ctx == NULL || o == NULL || o->magic != qv_magic)
        return 0;
    qv_blocks_remove(ctx, o);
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
 * records it in the weak cache and in the state's set of live blocks. */
QV_API void qv_newobject(lua_State *L, struct qv_ctx *ctx, int cacheRef, int index, int mtRef)
{
    qv_object *o;
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheRef);
    o = (qv_object *)lua_newuserdata(L, sizeof(qv_object));
    o->magic = qv_magic;
    o->index = index;
    qv_blocks_add(ctx, o);
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtRef);
    lua_setmetatable(L, -2);
    lua_pushvalue(L, -1);
    lua_rawseti(L, -3, index);
    lua_remove(L, -2);
}

/* The object slot of the host userdata at idx, or -1 when the value is not one of ours: one of the
 * state's live blocks (a light userdata holding such an address reads as the same object), or
 * when the set could not grow, a block of our size carrying this process's mark. Does not
 * allocate. */
QV_API int qv_toobject(lua_State *L, const struct qv_ctx *ctx, int idx)
{
    const qv_object *o;
    if (ctx->degraded) {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(qv_object))
            return -1;
        o = (const qv_object *)lua_touserdata(L, idx);
        return o->magic == qv_magic ? o->index : -1;
    }
    o = (const qv_object *)lua_touserdata(L, idx);
    return o != NULL && qv_blocks_has(ctx, o) ? o->index : -1;
}

/* __index for class tables (static members). Upvalue 1 is the member table: functions and
 * constants are returned as they are, managed getters (light userdata) are called here directly
 * with the table as argument 1. Upvalues 2 type name, 3 strict flag (an unknown key raises rather
 * than answering nil), 4 the state's context for the getters. */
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

/* __newindex for class tables. Upvalues: 1 setter table (managed setters as light userdata, called
 * here directly with the table and the value as arguments 1 and 2), 2 type name, 3 raw flag (class
 * tables accept new fields so scripts can extend them), 4 the state's context, 5 the getter table
 * or nil: a bound read-only member must not be shadowed by a raw field. */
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

/* The failure of a host object's __index/__newindex for a key it has no member for (arguments:
 * object, key). Upvalues: 1 type name, 2 true for an assignment. Reached from the runtime's own
 * access functions, which carry no line information, so the position is their caller's. */
static int qv_nomember(lua_State *L)
{
    const char *type = lua_tostring(L, lua_upvalueindex(1));
    if (lua_type(L, 2) == LUA_TSTRING)
        lua_pushfstring(L, lua_toboolean(L, lua_upvalueindex(2))
                               ? "field or property %s does not exist or is read-only in %s"
                               : "field or property %s does not exist in %s",
                        lua_tostring(L, 2), type);
    else
        lua_pushfstring(L, "invalid member key of type %s for %s", luaL_typename(L, 2), type);
    return qv_raise(L, QV_RAISE_WHERE);
}

QV_API void qv_pushnomember(lua_State *L, const char *typeName, int assignment)
{
    lua_pushstring(L, typeName);
    lua_pushboolean(L, assignment);
    lua_pushcclosure(L, qv_nomember, 2);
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
    int i, relative = idx < 0 && idx > LUA_REGISTRYINDEX;
    if (lua_type(L, idx) != LUA_TTABLE)
        return 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, keysRef);
    for (i = 0; i < n; i++) {
        /* Above the table now: the key list, the i values read so far, then the key. */
        lua_rawgeti(L, -1 - i, i + 1);
        lua_rawget(L, relative ? idx - 2 - i : idx);
        out[i] = (float)lua_tonumber(L, -1);
    }
    lua_settop(L, -n - 2);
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

/* The mark word of host-object blocks, for the runtime's direct calls, which tell the blocks
 * apart in Lua code. */
QV_API int32_t qv_objectmark(void)
{
    return (int32_t)qv_magic;
}

/* Keeps the userdata at valueIdx alive as long as the one at ownerIdx: it goes into the owner's
 * environment table under `slot` (an object's components, reached from it, live as long as the
 * script holds the object). Userdata start with the globals as environment; the first anchor gives
 * the owner a table of its own, marked by the metatable at registry ref markRef. */
QV_API void qv_anchor(lua_State *L, int ownerIdx, int slot, int valueIdx, int markRef)
{
    int ours = 0;
    ownerIdx = qv_absindex(L, ownerIdx);
    valueIdx = qv_absindex(L, valueIdx);
    lua_getfenv(L, ownerIdx);
    if (lua_istable(L, -1) && lua_getmetatable(L, -1)) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, markRef);
        ours = lua_rawequal(L, -1, -2);
        lua_pop(L, 2);
    }
    if (!ours) {
        lua_pop(L, 1);
        lua_createtable(L, 0, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, markRef);
        lua_setmetatable(L, -2);
        lua_pushvalue(L, -1);
        if (!lua_setfenv(L, ownerIdx)) {
            lua_pop(L, 1);
            return;
        }
    }
    lua_pushvalue(L, valueIdx);
    lua_rawseti(L, -2, slot);
    lua_pop(L, 1);
}

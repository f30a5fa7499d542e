/*
 * "sproto.core": the sproto message encoding for Lua 5.1 / LuaJIT.
 *
 * Wire format (all little-endian): a struct is a u16 slot count N, N u16 slots, then one chunk
 * (u32 length + bytes) for every slot whose value is 0. An even non-zero slot v is the inline
 * integer v/2-1; an odd slot skips (v+1)/2 tags. Schemas arrive as a bundle, itself a message of
 * the meta-schema group { type[] { name, field[] { name buildin type tag array key map } },
 * protocol[] { name tag request response confirm } }.
 *
 * Handles given to Lua are light userdata pointing at our own allocations; every handle that
 * comes back is checked against the live schemas, so a stale or foreign pointer is an argument
 * error rather than a crash.
 */
#include <math.h>
#include <pthread.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>

#include "qvlua.h"

#define QV_API __attribute__((visibility("default")))

#define SP_INTEGER 0
#define SP_BOOLEAN 1
#define SP_STRING 2
#define SP_DOUBLE 3
#define SP_STRUCT 4

#define SP_MAX_DEPTH 64
#define SP_MAX_SIZE 0x1000000
#define SP_INITIAL_BUFFER 2050
#define SP_GLOBAL_SLOTS 16

struct sp_type;

struct sp_field {
    char *name;
    int tag;
    int type;          /* SP_INTEGER .. SP_STRUCT */
    int array;
    int decimal;       /* integer(N): scale in use */
    int64_t scale;     /* 10^N */
    int binary;        /* string sub-type 1 */
    int key;           /* tag of the key field of *T(k) / *T(), or -1 */
    int map;
    struct sp_type *st;
};

struct sp_type {
    char *name;
    int n;
    int maxn;
    struct sp_field *f;
};

struct sp_protocol {
    char *name;
    int tag;
    struct sp_type *request;
    struct sp_type *response;
    int confirm;
};

struct sproto {
    int type_n;
    struct sp_type *types;
    int protocol_n;
    struct sp_protocol *protocols;
    struct sproto *next;
};

/* Live schemas, shared by every state of the process. */
static pthread_mutex_t sp_gate = PTHREAD_MUTEX_INITIALIZER;
static struct sproto *sp_live = NULL;
static struct sproto *sp_global[SP_GLOBAL_SLOTS];

/* ------------------------------------------------------------------------------------------- */
/* Little-endian helpers                                                                        */

static inline unsigned rd16(const uint8_t *p) { return (unsigned)p[0] | ((unsigned)p[1] << 8); }

static inline uint32_t rd32(const uint8_t *p)
{
    return (uint32_t)p[0] | ((uint32_t)p[1] << 8) | ((uint32_t)p[2] << 16) | ((uint32_t)p[3] << 24);
}

static inline uint64_t rd64(const uint8_t *p) { return (uint64_t)rd32(p) | ((uint64_t)rd32(p + 4) << 32); }

static inline void wr16(uint8_t *p, unsigned v)
{
    p[0] = (uint8_t)v;
    p[1] = (uint8_t)(v >> 8);
}

static inline void wr32(uint8_t *p, uint32_t v)
{
    p[0] = (uint8_t)v;
    p[1] = (uint8_t)(v >> 8);
    p[2] = (uint8_t)(v >> 16);
    p[3] = (uint8_t)(v >> 24);
}

static inline void wr64(uint8_t *p, uint64_t v)
{
    wr32(p, (uint32_t)v);
    wr32(p + 4, (uint32_t)(v >> 32));
}

/* ------------------------------------------------------------------------------------------- */
/* Reading a struct's layout (used by the bundle loader)                                        */

struct sp_slot {
    int tag;
    int inline_value; /* -1 for a chunk */
    const uint8_t *chunk;
    uint32_t chunk_size;
};

/* Splits the struct at buf into slots with their tags. Returns the slot count, or -1 when the
 * layout does not fit in sz. `out` holds at most max entries. */
static int sp_layout(const uint8_t *buf, size_t sz, struct sp_slot *out, int max, size_t *consumed)
{
    int n, i, tag = -1, count = 0;
    const uint8_t *data;
    size_t left;
    if (sz < 2)
        return -1;
    n = (int)rd16(buf);
    if (sz < 2 + 2 * (size_t)n)
        return -1;
    data = buf + 2 + 2 * n;
    left = sz - 2 - 2 * (size_t)n;
    for (i = 0; i < n; i++) {
        unsigned v = rd16(buf + 2 + 2 * i);
        if (v & 1) {
            tag += (int)((v + 1) / 2);
            continue;
        }
        tag++;
        if (count >= max)
            return -1;
        out[count].tag = tag;
        if (v == 0) {
            uint32_t len;
            if (left < 4)
                return -1;
            len = rd32(data);
            if (left - 4 < len)
                return -1;
            out[count].inline_value = -1;
            out[count].chunk = data + 4;
            out[count].chunk_size = len;
            data += 4 + len;
            left -= 4 + len;
        } else {
            out[count].inline_value = (int)(v / 2 - 1);
            out[count].chunk = NULL;
            out[count].chunk_size = 0;
        }
        count++;
    }
    if (consumed)
        *consumed = (size_t)(data - buf);
    return count;
}

/* Counts the element chunks of an array chunk; -1 when it does not split exactly. */
static int sp_count_elements(const uint8_t *p, size_t sz)
{
    int n = 0;
    while (sz > 0) {
        uint32_t len;
        if (sz < 4)
            return -1;
        len = rd32(p);
        if (sz - 4 < len)
            return -1;
        p += 4 + len;
        sz -= 4 + len;
        n++;
    }
    return n;
}

static char *sp_strdup(const uint8_t *p, size_t len)
{
    char *s = (char *)malloc(len + 1);
    if (s == NULL)
        return NULL;
    memcpy(s, p, len);
    s[len] = 0;
    return s;
}

static void sp_free(struct sproto *s)
{
    int i;
    if (s == NULL)
        return;
    for (i = 0; i < s->type_n; i++) {
        int j;
        for (j = 0; j < s->types[i].n; j++)
            free(s->types[i].f[j].name);
        free(s->types[i].f);
        free(s->types[i].name);
    }
    for (i = 0; i < s->protocol_n; i++)
        free(s->protocols[i].name);
    free(s->types);
    free(s->protocols);
    free(s);
}

static int sp_parse_field(struct sproto *s, struct sp_field *f, const uint8_t *buf, size_t sz)
{
    struct sp_slot slots[8];
    int n = sp_layout(buf, sz, slots, 8, NULL);
    int i, buildin = -1, typeslot = -1;
    if (n < 0)
        return 0;
    memset(f, 0, sizeof(*f));
    f->tag = -1;
    f->key = -1;
    f->type = -1;
    for (i = 0; i < n; i++) {
        struct sp_slot *sl = &slots[i];
        if (sl->tag == 0) {
            if (sl->inline_value >= 0 || f->name)
                return 0;
            f->name = sp_strdup(sl->chunk, sl->chunk_size);
            if (f->name == NULL)
                return 0;
            continue;
        }
        if (sl->tag > 6 || sl->inline_value < 0)
            return 0;
        switch (sl->tag) {
        case 1:
            if (sl->inline_value >= SP_STRUCT)
                return 0;
            buildin = sl->inline_value;
            f->type = buildin;
            break;
        case 2:
            typeslot = sl->inline_value;
            if (buildin == SP_INTEGER) {
                int64_t scale = 1;
                int d;
                for (d = 0; d < typeslot; d++) {
                    if (scale > INT64_MAX / 10)
                        return 0;
                    scale *= 10;
                }
                f->decimal = 1;
                f->scale = scale;
            } else if (buildin == SP_STRING) {
                f->binary = typeslot;
            } else if (buildin == -1) {
                if (typeslot >= s->type_n)
                    return 0;
                f->type = SP_STRUCT;
                f->st = &s->types[typeslot];
            } else {
                return 0; /* boolean and double take no sub-type */
            }
            break;
        case 3:
            f->tag = sl->inline_value;
            break;
        case 4:
            f->array = sl->inline_value != 0;
            break;
        case 5:
            f->key = sl->inline_value;
            break;
        case 6:
            f->map = sl->inline_value != 0;
            break;
        }
    }
    if (f->name == NULL || f->type < 0 || f->tag < 0)
        return 0;
    return 1;
}

static int sp_parse_type(struct sproto *s, struct sp_type *t, const uint8_t *buf, size_t sz)
{
    struct sp_slot slots[2];
    int n = sp_layout(buf, sz, slots, 2, NULL);
    int i, count, last;
    const uint8_t *p;
    size_t left;
    if (n < 1 || n > 2 || slots[0].tag != 0 || slots[0].inline_value >= 0)
        return 0;
    t->name = sp_strdup(slots[0].chunk, slots[0].chunk_size);
    if (t->name == NULL)
        return 0;
    if (n == 1)
        return 1;
    if (slots[1].tag != 1 || slots[1].inline_value >= 0)
        return 0;
    count = sp_count_elements(slots[1].chunk, slots[1].chunk_size);
    if (count < 0)
        return 0;
    if (count == 0)
        return 1; /* an empty field list: no fields */
    t->f = (struct sp_field *)calloc((size_t)count, sizeof(struct sp_field));
    if (t->f == NULL)
        return 0;
    p = slots[1].chunk;
    left = slots[1].chunk_size;
    last = -1;
    for (i = 0; i < count; i++) {
        uint32_t len = rd32(p);
        if (!sp_parse_field(s, &t->f[i], p + 4, len)) {
            t->n = i + 1;
            return 0;
        }
        t->n = i + 1;
        if (t->f[i].tag <= last)
            return 0; /* tags must be strictly ascending */
        if (t->f[i].tag > last + 1)
            t->maxn++;
        t->maxn++;
        last = t->f[i].tag;
        p += 4 + len;
        left -= 4 + len;
    }
    (void)left;
    return 1;
}

static int sp_parse_protocol(struct sproto *s, struct sp_protocol *pr, const uint8_t *buf, size_t sz)
{
    struct sp_slot slots[8];
    int n = sp_layout(buf, sz, slots, 8, NULL);
    int i;
    memset(pr, 0, sizeof(*pr));
    pr->tag = -1;
    if (n < 0)
        return 0;
    for (i = 0; i < n; i++) {
        struct sp_slot *sl = &slots[i];
        if (sl->tag == 0) {
            if (sl->inline_value >= 0 || pr->name)
                return 0;
            pr->name = sp_strdup(sl->chunk, sl->chunk_size);
            if (pr->name == NULL)
                return 0;
            continue;
        }
        if (sl->tag > 4 || sl->inline_value < 0)
            return 0;
        switch (sl->tag) {
        case 1:
            pr->tag = sl->inline_value;
            break;
        case 2:
            if (sl->inline_value >= s->type_n)
                return 0;
            pr->request = &s->types[sl->inline_value];
            break;
        case 3:
            if (sl->inline_value >= s->type_n)
                return 0;
            pr->response = &s->types[sl->inline_value];
            break;
        case 4:
            pr->confirm = sl->inline_value;
            break;
        }
    }
    return pr->name != NULL && pr->tag >= 0;
}

/* Checks what the schema promises beyond its layout: keys name a built-in field of an array's
 * element type, and a map's element type has a second field. */
static int sp_validate(struct sproto *s)
{
    int i, j;
    for (i = 0; i < s->type_n; i++) {
        for (j = 0; j < s->types[i].n; j++) {
            struct sp_field *f = &s->types[i].f[j];
            if (f->key >= 0 || f->map) {
                int k, found = 0;
                if (!f->array || f->type != SP_STRUCT)
                    return 0;
                for (k = 0; k < f->st->n; k++) {
                    if (f->st->f[k].tag == f->key && f->st->f[k].type != SP_STRUCT && !f->st->f[k].array)
                        found = 1;
                }
                if (!found)
                    return 0;
                if (f->map && f->st->n < 2)
                    return 0;
            }
        }
    }
    return 1;
}

static struct sproto *sp_create(const uint8_t *buf, size_t sz)
{
    struct sp_slot slots[2];
    struct sproto *s;
    int n, i, count;
    const uint8_t *p;
    if (sz < 4)
        return NULL;
    n = sp_layout(buf, sz, slots, 2, NULL);
    if (n < 1 || n > 2 || rd16(buf) != (unsigned)n)
        return NULL; /* at most two slots, each a chunk */
    for (i = 0; i < n; i++) {
        if (slots[i].inline_value >= 0 || slots[i].tag != i)
            return NULL;
    }
    s = (struct sproto *)calloc(1, sizeof(struct sproto));
    if (s == NULL)
        return NULL;
    count = sp_count_elements(slots[0].chunk, slots[0].chunk_size);
    if (count < 0)
        goto fail;
    s->types = (struct sp_type *)calloc((size_t)(count ? count : 1), sizeof(struct sp_type));
    if (s->types == NULL)
        goto fail;
    s->type_n = count;
    p = slots[0].chunk;
    for (i = 0; i < count; i++) {
        uint32_t len = rd32(p);
        if (!sp_parse_type(s, &s->types[i], p + 4, len))
            goto fail;
        p += 4 + len;
    }
    if (n == 2) {
        count = sp_count_elements(slots[1].chunk, slots[1].chunk_size);
        if (count < 0)
            goto fail;
        s->protocols = (struct sp_protocol *)calloc((size_t)(count ? count : 1), sizeof(struct sp_protocol));
        if (s->protocols == NULL)
            goto fail;
        p = slots[1].chunk;
        for (i = 0; i < count; i++) {
            uint32_t len = rd32(p);
            s->protocol_n = i + 1;
            if (!sp_parse_protocol(s, &s->protocols[i], p + 4, len))
                goto fail;
            p += 4 + len;
        }
    }
    if (!sp_validate(s))
        goto fail;
    return s;
fail:
    sp_free(s);
    return NULL;
}

/* ------------------------------------------------------------------------------------------- */
/* Handles                                                                                      */

static int sp_is_live(struct sproto *s)
{
    struct sproto *x;
    int live = 0;
    pthread_mutex_lock(&sp_gate);
    for (x = sp_live; x; x = x->next) {
        if (x == s) {
            live = 1;
            break;
        }
    }
    pthread_mutex_unlock(&sp_gate);
    return live;
}

static int sp_is_type(struct sp_type *t)
{
    struct sproto *x;
    int live = 0;
    pthread_mutex_lock(&sp_gate);
    for (x = sp_live; x && !live; x = x->next) {
        if (x->type_n > 0 && t >= x->types && t < x->types + x->type_n)
            live = 1;
    }
    pthread_mutex_unlock(&sp_gate);
    return live;
}

static struct sproto *check_sproto(lua_State *L, int idx, const char *msg)
{
    struct sproto *s = (struct sproto *)lua_touserdata(L, idx);
    if (s == NULL || !sp_is_live(s))
        luaL_argerror(L, idx, msg);
    return s;
}

/* A type handle: NULL (nothing) when the value is not userdata or is the NULL light userdata;
 * any other pointer must be a live type. */
static struct sp_type *opt_type(lua_State *L, int idx)
{
    struct sp_type *t;
    if (!lua_isuserdata(L, idx))
        return NULL;
    t = (struct sp_type *)lua_touserdata(L, idx);
    if (t == NULL)
        return NULL;
    if (!sp_is_type(t))
        luaL_argerror(L, idx, "Need a sproto_type object");
    return t;
}

static struct sp_type *check_type(lua_State *L, int idx)
{
    struct sp_type *t = opt_type(L, idx);
    if (t == NULL)
        luaL_argerror(L, idx, "Need a sproto_type object");
    return t;
}

/* ------------------------------------------------------------------------------------------- */
/* Scratch buffers (one per function and state, upvalue 1)                                      */

struct sp_buffer {
    uint8_t *p;
    size_t size;
    size_t cap;
};

static int sp_buffer_gc(lua_State *L)
{
    struct sp_buffer *b = (struct sp_buffer *)lua_touserdata(L, 1);
    free(b->p);
    b->p = NULL;
    b->cap = 0;
    return 0;
}

static void sp_pushbuffer(lua_State *L)
{
    struct sp_buffer *b = (struct sp_buffer *)lua_newuserdata(L, sizeof(struct sp_buffer));
    memset(b, 0, sizeof(*b));
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, sp_buffer_gc);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
}

static void too_large(lua_State *L)
{
    luaL_error(L, "object is too large (>%d)", SP_MAX_SIZE);
}

/* Makes room for `extra` more bytes after b->size; raises when over the limit. */
static void sp_reserve(lua_State *L, struct sp_buffer *b, size_t extra)
{
    size_t need = b->size + extra;
    size_t cap;
    uint8_t *grown;
    if (need <= b->cap)
        return;
    if (need > SP_MAX_SIZE)
        too_large(L);
    cap = b->cap ? b->cap : SP_INITIAL_BUFFER;
    while (cap < need)
        cap = cap + cap / 2;
    if (cap > SP_MAX_SIZE)
        cap = SP_MAX_SIZE;
    grown = (uint8_t *)realloc(b->p, cap);
    if (grown == NULL)
        luaL_error(L, "not enough memory");
    b->p = grown;
    b->cap = cap;
}

/* ------------------------------------------------------------------------------------------- */
/* Encoding                                                                                     */

struct sp_encoder {
    lua_State *L;
    struct sp_buffer *b;
};

static void encode_struct(struct sp_encoder *e, struct sp_type *t, int tbl, int depth);

static int64_t to_integer(lua_State *L, int idx, const char *type, const char *field, int index)
{
    if (!lua_isnumber(L, idx))
        luaL_error(L, "%s.%s[%d] is not an integer (Is a %s)", type, field, index, luaL_typename(L, idx));
    return (int64_t)lua_tointeger(L, idx);
}

static int64_t to_decimal(lua_State *L, int idx, int64_t scale)
{
    double x = lua_tonumber(L, idx); /* not a number: 0 */
    return (int64_t)round(x * (double)scale);
}

/* Appends a chunk: u32 length then bytes. */
static void put_chunk(struct sp_encoder *e, const void *data, size_t len)
{
    sp_reserve(e->L, e->b, 4 + len);
    wr32(e->b->p + e->b->size, (uint32_t)len);
    if (len)
        memcpy(e->b->p + e->b->size + 4, data, len);
    e->b->size += 4 + len;
}

/* Encodes an integer field: returns the slot value (inline) or 0 after appending a chunk. */
static unsigned put_integer(struct sp_encoder *e, int64_t v)
{
    uint8_t tmp[8];
    if (v >= 0 && v <= 0x7ffe)
        return (unsigned)((v + 1) * 2);
    if (v >= INT32_MIN && v <= INT32_MAX) {
        wr32(tmp, (uint32_t)(int32_t)v);
        put_chunk(e, tmp, 4);
    } else {
        wr64(tmp, (uint64_t)v);
        put_chunk(e, tmp, 8);
    }
    return 0;
}

/* Pushes the iteration triple for keyed arrays and maps: __pairs(v) when present. */
static int has_pairs(lua_State *L, int idx)
{
    if (luaL_getmetafield(L, idx, "__pairs")) {
        lua_pushvalue(L, idx);
        lua_call(L, 1, 3);
        return 1;
    }
    return 0;
}

/* Advances a pairs iteration. Without __pairs the key is on top (lua_next); with __pairs the
 * triple f, s, k sits at base..base+2. Leaves key, value pushed; returns 0 at the end. */
static int next_pair(lua_State *L, int tbl, int withpairs, int base)
{
    if (!withpairs)
        return lua_next(L, tbl);
    lua_pushvalue(L, base);
    lua_pushvalue(L, base + 1);
    lua_pushvalue(L, base + 2);
    lua_call(L, 2, 2);
    if (lua_isnil(L, -2)) {
        lua_pop(L, 2);
        return 0;
    }
    lua_pushvalue(L, -2);
    lua_replace(L, base + 2);
    return 1;
}

static void encode_array(struct sp_encoder *e, struct sp_type *t, struct sp_field *f, int v, int depth)
{
    lua_State *L = e->L;
    struct sp_buffer *b = e->b;
    size_t start, lenpos;
    int withpairs, base = 0;
    luaL_checkstack(L, 8, NULL);
    withpairs = has_pairs(L, v);
    if (withpairs) {
        base = lua_gettop(L) - 2;
    } else if (!lua_istable(L, v)) {
        luaL_error(L, "%s.%s(1) should be a table or an userdata with metamethods (Is a %s)", t->name, f->name,
                   luaL_typename(L, v));
    }
    sp_reserve(L, b, 4);
    lenpos = b->size;
    b->size += 4;
    start = b->size;

    if (f->type == SP_STRUCT && (f->key >= 0 || f->map)) {
        /* Keyed arrays and maps: every pair, in iteration order. */
        int kf = -1, vf = -1, i;
        if (f->map) {
            for (i = 0; i < f->st->n; i++) {
                if (f->st->f[i].tag == f->key)
                    kf = i;
                else if (vf < 0)
                    vf = i;
            }
        }
        if (!withpairs)
            lua_pushnil(L);
        while (next_pair(L, v, withpairs, base)) {
            size_t elem;
            int value = lua_gettop(L);
            sp_reserve(L, b, 4);
            elem = b->size;
            b->size += 4;
            if (f->map) {
                lua_createtable(L, 0, 2);
                lua_pushvalue(L, value - 1);
                lua_setfield(L, -2, f->st->f[kf].name);
                lua_pushvalue(L, value);
                lua_setfield(L, -2, f->st->f[vf].name);
                encode_struct(e, f->st, lua_gettop(L), depth + 1);
                lua_pop(L, 1);
            } else {
                encode_struct(e, f->st, value, depth + 1);
            }
            wr32(b->p + elem, (uint32_t)(b->size - elem - 4));
            lua_pop(L, withpairs ? 2 : 1);
        }
    } else {
        int i;
        int wide = 0;
        size_t widthpos = 0;
        for (i = 1;; i++) {
            lua_pushinteger(L, i);
            lua_gettable(L, v);
            if (lua_isnil(L, -1)) {
                lua_pop(L, 1);
                break;
            }
            if (i == 1 && (f->type == SP_INTEGER || f->type == SP_DOUBLE)) {
                sp_reserve(L, b, 1);
                widthpos = b->size;
                b->p[b->size++] = f->type == SP_DOUBLE ? 8 : 4;
            }
            switch (f->type) {
            case SP_INTEGER: {
                /* Written 8 bytes wide while reading; narrowed at the end when all fit 32 bits. */
                int64_t x = f->decimal ? to_decimal(L, -1, f->scale) : to_integer(L, -1, t->name, f->name, i);
                if (x < INT32_MIN || x > INT32_MAX)
                    wide = 1;
                sp_reserve(L, b, 8);
                wr64(b->p + b->size, (uint64_t)x);
                b->size += 8;
                break;
            }
            case SP_DOUBLE: {
                double d = lua_tonumber(L, -1);
                uint64_t bits;
                memcpy(&bits, &d, 8);
                sp_reserve(L, b, 8);
                wr64(b->p + b->size, bits);
                b->size += 8;
                break;
            }
            case SP_BOOLEAN:
                if (!lua_isboolean(L, -1))
                    luaL_error(L, "%s.%s[%d] is not a boolean (Is a %s)", t->name, f->name, i, luaL_typename(L, -1));
                sp_reserve(L, b, 1);
                b->p[b->size++] = (uint8_t)(lua_toboolean(L, -1) ? 1 : 0);
                break;
            case SP_STRING: {
                size_t len;
                const char *s;
                if (lua_type(L, -1) != LUA_TSTRING)
                    luaL_error(L, "%s.%s[%d] is not a string (Is a %s)", t->name, f->name, i, luaL_typename(L, -1));
                s = lua_tolstring(L, -1, &len);
                put_chunk(e, s, len);
                break;
            }
            default: {
                size_t elem;
                sp_reserve(L, b, 4);
                elem = b->size;
                b->size += 4;
                encode_struct(e, f->st, lua_gettop(L), depth + 1);
                wr32(b->p + elem, (uint32_t)(b->size - elem - 4));
                break;
            }
            }
            lua_pop(L, 1);
        }
        if (f->type == SP_INTEGER && i > 1 && !wide) {
            size_t count = (b->size - widthpos - 1) / 8, k;
            uint8_t *p = b->p + widthpos + 1;
            for (k = 0; k < count; k++)
                memmove(p + 4 * k, p + 8 * k, 4);
            b->size = widthpos + 1 + 4 * count;
        } else if (f->type == SP_INTEGER && wide) {
            b->p[widthpos] = 8;
        }
    }
    wr32(b->p + lenpos, (uint32_t)(b->size - start));
    if (withpairs)
        lua_settop(L, base - 1);
}

static void encode_struct(struct sp_encoder *e, struct sp_type *t, int tbl, int depth)
{
    lua_State *L = e->L;
    struct sp_buffer *b = e->b;
    size_t base, data;
    int i, last = -1, used = 0;
    luaL_checkstack(L, 8, NULL);
    sp_reserve(L, b, 2 + 2 * (size_t)t->maxn);
    base = b->size;
    b->size += 2 + 2 * (size_t)t->maxn;
    data = b->size;
    for (i = 0; i < t->n; i++) {
        struct sp_field *f = &t->f[i];
        unsigned slot = 0;
        if (depth >= SP_MAX_DEPTH)
            luaL_error(L, "The table is too deep");
        lua_getfield(L, tbl, f->name);
        if (lua_isnil(L, -1)) {
            lua_pop(L, 1);
            continue;
        }
        if (f->array) {
            encode_array(e, t, f, lua_gettop(L), depth);
        } else {
            switch (f->type) {
            case SP_INTEGER:
                slot = put_integer(e, f->decimal ? to_decimal(L, -1, f->scale) : to_integer(L, -1, t->name, f->name, 0));
                break;
            case SP_BOOLEAN:
                if (!lua_isboolean(L, -1))
                    luaL_error(L, "%s.%s[0] is not a boolean (Is a %s)", t->name, f->name, luaL_typename(L, -1));
                slot = lua_toboolean(L, -1) ? 4 : 2;
                break;
            case SP_DOUBLE: {
                double d = lua_tonumber(L, -1);
                uint8_t tmp[8];
                uint64_t bits;
                memcpy(&bits, &d, 8);
                wr64(tmp, bits);
                put_chunk(e, tmp, 8);
                break;
            }
            case SP_STRING: {
                size_t len;
                const char *s;
                if (lua_type(L, -1) != LUA_TSTRING)
                    luaL_error(L, "%s.%s[0] is not a string (Is a %s)", t->name, f->name, luaL_typename(L, -1));
                s = lua_tolstring(L, -1, &len);
                put_chunk(e, s, len);
                break;
            }
            default: {
                size_t lenpos;
                sp_reserve(L, b, 4);
                lenpos = b->size;
                b->size += 4;
                encode_struct(e, f->st, lua_gettop(L), depth + 1);
                wr32(b->p + lenpos, (uint32_t)(b->size - lenpos - 4));
                break;
            }
            }
        }
        lua_pop(L, 1);
        {
            int gap = f->tag - last - 1;
            if (gap > 0)
                wr16(b->p + base + 2 + 2 * used++, (unsigned)(2 * gap - 1));
            wr16(b->p + base + 2 + 2 * used++, slot);
            last = f->tag;
        }
    }
    wr16(b->p + base, (unsigned)used);
    if (used < t->maxn) {
        size_t shift = 2 * (size_t)(t->maxn - used);
        memmove(b->p + data - shift, b->p + data, b->size - data);
        b->size -= shift;
    }
}

static int l_encode(lua_State *L)
{
    struct sp_buffer *b = (struct sp_buffer *)lua_touserdata(L, lua_upvalueindex(1));
    struct sp_type *t = opt_type(L, 1);
    struct sp_encoder e;
    if (t == NULL) {
        luaL_checktype(L, 2, LUA_TNIL);
        lua_pushliteral(L, "");
        return 1;
    }
    lua_settop(L, 2);
    e.L = L;
    e.b = b;
    b->size = 0;
    encode_struct(&e, t, 2, 0);
    lua_pushlstring(L, (const char *)b->p, b->size);
    return 1;
}

/* ------------------------------------------------------------------------------------------- */
/* Decoding                                                                                     */

static void decode_error(lua_State *L)
{
    luaL_error(L, "decode error");
}

static struct sp_field *find_field(struct sp_type *t, int tag)
{
    int lo = 0, hi = t->n - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        if (t->f[mid].tag == tag)
            return &t->f[mid];
        if (t->f[mid].tag < tag)
            lo = mid + 1;
        else
            hi = mid - 1;
    }
    return NULL;
}

static void push_integer_value(lua_State *L, struct sp_field *f, int64_t v)
{
    if (f->decimal)
        lua_pushnumber(L, (lua_Number)v / (lua_Number)f->scale);
    else
        lua_pushinteger(L, (lua_Integer)v);
}

static size_t decode_struct(lua_State *L, struct sp_type *t, const uint8_t *buf, size_t sz, int tbl, int depth);

static void decode_array(lua_State *L, struct sp_type *t, struct sp_field *f, const uint8_t *p, size_t sz, int depth)
{
    int n = 0;
    luaL_checkstack(L, 8, NULL);
    lua_newtable(L);
    if (f->type == SP_INTEGER || f->type == SP_DOUBLE) {
        unsigned width;
        size_t count, i;
        if (sz <= 1)
            return;
        width = p[0];
        if ((width != 4 && width != 8) || (f->type == SP_DOUBLE && width != 8))
            decode_error(L);
        if ((sz - 1) % width != 0)
            decode_error(L);
        count = (sz - 1) / width;
        for (i = 0; i < count; i++) {
            const uint8_t *q = p + 1 + i * width;
            if (depth >= SP_MAX_DEPTH)
                luaL_error(L, "The table is too deep");
            if (f->type == SP_DOUBLE) {
                uint64_t bits = rd64(q);
                double d;
                memcpy(&d, &bits, 8);
                lua_pushnumber(L, d);
            } else {
                int64_t v = width == 4 ? (int64_t)(int32_t)rd32(q) : (int64_t)rd64(q);
                push_integer_value(L, f, v);
            }
            lua_rawseti(L, -2, (int)i + 1);
        }
        return;
    }
    if (f->type == SP_BOOLEAN) {
        size_t i;
        for (i = 0; i < sz; i++) {
            if (depth >= SP_MAX_DEPTH)
                luaL_error(L, "The table is too deep");
            lua_pushboolean(L, p[i] != 0);
            lua_rawseti(L, -2, (int)i + 1);
        }
        return;
    }
    while (sz > 0) {
        uint32_t len;
        if (sz < 4)
            decode_error(L);
        len = rd32(p);
        if (sz - 4 < len)
            decode_error(L);
        if (depth >= SP_MAX_DEPTH)
            luaL_error(L, "The table is too deep");
        if (f->type == SP_STRING) {
            lua_pushlstring(L, (const char *)p + 4, len);
            lua_rawseti(L, -2, ++n);
        } else {
            int elem;
            lua_newtable(L);
            elem = lua_gettop(L);
            if (decode_struct(L, f->st, p + 4, len, elem, depth + 1) != len)
                decode_error(L);
            if (f->map) {
                struct sp_field *kf = NULL, *vf = NULL;
                int i;
                for (i = 0; i < f->st->n; i++) {
                    if (f->st->f[i].tag == f->key)
                        kf = &f->st->f[i];
                    else if (vf == NULL)
                        vf = &f->st->f[i];
                }
                lua_getfield(L, elem, kf->name);
                if (lua_isnil(L, -1))
                    luaL_error(L, "Can't find key field in [%s]", f->name);
                lua_getfield(L, elem, vf->name);
                if (lua_isnil(L, -1))
                    luaL_error(L, "Can't find value field in [%s]", f->name);
                lua_settable(L, elem - 1);
                lua_pop(L, 1);
            } else if (f->key >= 0) {
                struct sp_field *kf = find_field(f->st, f->key);
                lua_getfield(L, elem, kf->name);
                if (lua_isnil(L, -1))
                    luaL_error(L, "Can't find main index (tag=%d) in [%s]", f->key, f->name);
                lua_pushvalue(L, elem);
                lua_settable(L, elem - 1);
                lua_pop(L, 1);
            } else {
                lua_rawseti(L, -2, ++n);
            }
        }
        p += 4 + len;
        sz -= 4 + len;
    }
    (void)t;
}

/* Decodes the struct at buf into the table at tbl; returns the bytes it used. */
static size_t decode_struct(lua_State *L, struct sp_type *t, const uint8_t *buf, size_t sz, int tbl, int depth)
{
    unsigned n, i;
    int tag = -1;
    const uint8_t *data;
    size_t left;
    luaL_checkstack(L, 8, NULL);
    if (sz < 2)
        decode_error(L);
    n = rd16(buf);
    if (sz < 2 + 2 * (size_t)n)
        decode_error(L);
    data = buf + 2 + 2 * n;
    left = sz - 2 - 2 * (size_t)n;
    for (i = 0; i < n; i++) {
        unsigned v = rd16(buf + 2 + 2 * i);
        struct sp_field *f;
        const uint8_t *chunk = NULL;
        uint32_t len = 0;
        if (v & 1) {
            tag += (int)((v + 1) / 2);
            continue;
        }
        tag++;
        if (v == 0) {
            if (left < 4)
                decode_error(L);
            len = rd32(data);
            if (left - 4 < len)
                decode_error(L);
            chunk = data + 4;
            data += 4 + len;
            left -= 4 + len;
        }
        f = find_field(t, tag);
        if (f == NULL)
            continue; /* unknown tag of a newer schema */
        if (depth >= SP_MAX_DEPTH)
            luaL_error(L, "The table is too deep");
        if (f->array) {
            if (chunk == NULL)
                decode_error(L);
            decode_array(L, t, f, chunk, len, depth);
        } else if (chunk == NULL) {
            if (f->type == SP_INTEGER)
                push_integer_value(L, f, (int64_t)(v / 2 - 1));
            else if (f->type == SP_BOOLEAN)
                lua_pushboolean(L, v / 2 - 1 != 0);
            else
                decode_error(L);
        } else {
            switch (f->type) {
            case SP_INTEGER:
                if (len == 4)
                    push_integer_value(L, f, (int64_t)(int32_t)rd32(chunk));
                else if (len == 8)
                    push_integer_value(L, f, (int64_t)rd64(chunk));
                else
                    decode_error(L);
                break;
            case SP_DOUBLE: {
                uint64_t bits = 0;
                double d;
                if (len == 8)
                    bits = rd64(chunk);
                else if (len == 4)
                    bits = (uint64_t)(int64_t)(int32_t)rd32(chunk);
                else
                    decode_error(L);
                memcpy(&d, &bits, 8);
                lua_pushnumber(L, d);
                break;
            }
            case SP_STRING:
                lua_pushlstring(L, (const char *)chunk, len);
                break;
            case SP_STRUCT:
                lua_newtable(L);
                if (decode_struct(L, f->st, chunk, len, lua_gettop(L), depth + 1) != len)
                    decode_error(L);
                break;
            default:
                decode_error(L);
            }
        }
        lua_setfield(L, tbl, f->name);
    }
    return (size_t)(data - buf);
}

static const uint8_t *get_buffer(lua_State *L, int idx, size_t *sz, int argn)
{
    if (lua_type(L, idx) == LUA_TSTRING) {
        return (const uint8_t *)lua_tolstring(L, idx, sz);
    }
    if (lua_isuserdata(L, idx)) {
        const uint8_t *p = (const uint8_t *)lua_touserdata(L, idx);
        lua_Integer n = luaL_checkinteger(L, idx + 1);
        if (n < 0)
            luaL_argerror(L, idx + 1, "size must not be negative");
        *sz = (size_t)n;
        return p;
    }
    luaL_argerror(L, argn, "Need a string or userdata");
    return NULL;
}

static int l_decode(lua_State *L)
{
    struct sp_type *t = opt_type(L, 1);
    const uint8_t *buf;
    size_t sz = 0, used;
    int top, into;
    if (t == NULL)
        return 0;
    top = lua_gettop(L);
    buf = get_buffer(L, 2, &sz, 2);
    if (lua_istable(L, top)) {
        into = top;
    } else {
        lua_newtable(L);
        into = lua_gettop(L);
    }
    used = decode_struct(L, t, buf, sz, into, 0);
    lua_pushvalue(L, into);
    lua_pushinteger(L, (lua_Integer)used);
    return 2;
}

/* ------------------------------------------------------------------------------------------- */
/* 0-packing                                                                                    */

static void pack_group(uint8_t *out, size_t *o, const uint8_t *g)
{
    size_t tagpos = (*o)++;
    uint8_t bits = 0;
    int i;
    for (i = 0; i < 8; i++) {
        if (g[i]) {
            bits |= (uint8_t)(1u << i);
            out[(*o)++] = g[i];
        }
    }
    out[tagpos] = bits;
}

static int l_pack(lua_State *L)
{
    struct sp_buffer *b = (struct sp_buffer *)lua_touserdata(L, lua_upvalueindex(1));
    size_t sz = 0, groups, gi, runpos = 0;
    const uint8_t *in = get_buffer(L, 1, &sz, 1);
    size_t bound = sz + 2 * ((sz + 2047) / 2048) + 2;
    int run = 0;
    if (bound > SP_MAX_SIZE)
        too_large(L);
    b->size = 0;
    groups = (sz + 7) / 8;
    for (gi = 0; gi < groups; gi++) {
        uint8_t g[8];
        size_t take = sz - gi * 8 < 8 ? sz - gi * 8 : 8;
        int z = 0, i;
        memset(g, 0, 8);
        memcpy(g, in + gi * 8, take);
        for (i = 0; i < 8; i++)
            z += g[i] != 0;
        sp_reserve(L, b, 10); /* one group gives at most a run header and 8 bytes */
        if (run > 0 && z >= 6) {
            memcpy(b->p + b->size, g, 8);
            b->size += 8;
            if (++run == 256) {
                b->p[runpos + 1] = (uint8_t)(run - 1);
                run = 0;
            }
        } else if (run == 0 && z == 8) {
            runpos = b->size;
            b->p[b->size] = 0xff;
            memcpy(b->p + b->size + 2, g, 8);
            b->size += 10;
            run = 1;
        } else {
            if (run > 0) {
                b->p[runpos + 1] = (uint8_t)(run - 1);
                run = 0;
            }
            pack_group(b->p, &b->size, g);
        }
    }
    if (run > 0)
        b->p[runpos + 1] = (uint8_t)(run - 1);
    lua_pushlstring(L, b->size ? (const char *)b->p : "", b->size);
    return 1;
}

/* Unpacking keeps the cursor, the output position and the bounds in locals, and writes a bitmap
 * group with one bounds check (the tag's bit count) instead of one per byte. */
static void unpack_error(lua_State *L)
{
    luaL_error(L, "Invalid unpack stream");
}

static int l_unpack(lua_State *L)
{
    struct sp_buffer *b = (struct sp_buffer *)lua_touserdata(L, lua_upvalueindex(1));
    size_t sz = 0, o = 0, cap;
    const uint8_t *p = get_buffer(L, 1, &sz, 1);
    const uint8_t *end = p + sz;
    uint8_t *out;
    b->size = 0;
    /* A message packs to at most its own size plus its run headers: twice the input is a good first room. */
    sp_reserve(L, b, sz < (SP_MAX_SIZE - 16) / 2 ? sz * 2 + 16 : SP_MAX_SIZE);
    out = b->p;
    cap = b->cap;
    while (p < end) {
        unsigned tag = *p++;
        if (tag == 0xff) {
            size_t n;
            if (p >= end)
                unpack_error(L);
            n = ((size_t)*p++ + 1) * 8;
            if ((size_t)(end - p) < n)
                unpack_error(L);
            if (cap - o < n) {
                b->size = o;
                sp_reserve(L, b, n);
                out = b->p;
                cap = b->cap;
            }
            memcpy(out + o, p, n);
            o += n;
            p += n;
            continue;
        }
        if (cap - o < 8) {
            b->size = o;
            sp_reserve(L, b, 8);
            out = b->p;
            cap = b->cap;
        }
        if (tag == 0) {
            memset(out + o, 0, 8);
        } else if (end - p >= 8) {
            /* All eight reads are inside the input: no branch per byte. */
            uint8_t *q = out + o;
            int k;
            for (k = 0; k < 8; k++) {
                unsigned bit = (tag >> k) & 1u;
                q[k] = (uint8_t)(*p & (0u - bit));
                p += bit;
            }
        } else {
            uint8_t *q = out + o;
            int k;
            if ((size_t)(end - p) < (size_t)__builtin_popcount(tag))
                unpack_error(L);
            for (k = 0; k < 8; k++)
                q[k] = (tag >> k) & 1u ? *p++ : 0;
        }
        o += 8;
    }
    b->size = o;
    lua_pushlstring(L, o ? (const char *)out : "", o);
    return 1;
}

/* ------------------------------------------------------------------------------------------- */
/* Schema functions                                                                             */

static int l_newproto(lua_State *L)
{
    size_t sz;
    const char *bundle = luaL_checklstring(L, 1, &sz);
    struct sproto *s = sp_create((const uint8_t *)bundle, sz);
    if (s == NULL)
        return 0;
    pthread_mutex_lock(&sp_gate);
    s->next = sp_live;
    sp_live = s;
    pthread_mutex_unlock(&sp_gate);
    lua_pushlightuserdata(L, s);
    return 1;
}

static int l_deleteproto(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto object");
    struct sproto **x;
    int i;
    pthread_mutex_lock(&sp_gate);
    for (x = &sp_live; *x; x = &(*x)->next) {
        if (*x == s) {
            *x = s->next;
            break;
        }
    }
    for (i = 0; i < SP_GLOBAL_SLOTS; i++) {
        if (sp_global[i] == s)
            sp_global[i] = NULL;
    }
    pthread_mutex_unlock(&sp_gate);
    sp_free(s);
    return 0;
}

static int l_querytype(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto object");
    const char *name = luaL_checkstring(L, 2);
    int i;
    for (i = 0; i < s->type_n; i++) {
        if (strcmp(s->types[i].name, name) == 0) {
            lua_pushlightuserdata(L, &s->types[i]);
            return 1;
        }
    }
    return 0;
}

static int l_protocol(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto_type object");
    struct sp_protocol *p = NULL;
    int i;
    if (lua_type(L, 2) == LUA_TNUMBER) {
        int tag = (int)lua_tointeger(L, 2);
        for (i = 0; i < s->protocol_n; i++) {
            if (s->protocols[i].tag == tag)
                p = &s->protocols[i];
        }
        if (p == NULL)
            return 0;
        lua_pushstring(L, p->name);
    } else {
        const char *name = lua_tostring(L, 2);
        if (name == NULL)
            return luaL_argerror(L, 2, "Should be number or string");
        for (i = 0; i < s->protocol_n && p == NULL; i++) {
            if (strcmp(s->protocols[i].name, name) == 0)
                p = &s->protocols[i];
        }
        if (p == NULL)
            return 0;
        lua_pushinteger(L, p->tag);
    }
    if (p->request)
        lua_pushlightuserdata(L, p->request);
    else
        lua_pushnil(L);
    if (p->response)
        lua_pushlightuserdata(L, p->response);
    else if (p->confirm)
        lua_pushlightuserdata(L, NULL);
    else
        lua_pushnil(L);
    return 3;
}

static void push_default(lua_State *L, struct sp_field *f, int element)
{
    switch (f->type) {
    case SP_INTEGER:
        lua_pushnumber(L, 0);
        break;
    case SP_DOUBLE:
        lua_pushnumber(L, 0.0);
        break;
    case SP_BOOLEAN:
        lua_pushboolean(L, 0);
        break;
    case SP_STRING:
        lua_pushliteral(L, "");
        break;
    default:
        if (element) {
            lua_pushstring(L, f->st->name);
        } else {
            lua_createtable(L, 0, 1);
            lua_pushstring(L, f->st->name);
            lua_setfield(L, -2, "__type");
        }
        break;
    }
}

static int l_default(lua_State *L)
{
    struct sp_type *t = check_type(L, 1);
    int i;
    lua_createtable(L, 0, t->n);
    for (i = 0; i < t->n; i++) {
        struct sp_field *f = &t->f[i];
        if (f->array) {
            lua_createtable(L, 0, 1);
            push_default(L, f, 1);
            lua_setfield(L, -2, "__array");
        } else {
            push_default(L, f, 0);
        }
        lua_setfield(L, -2, f->name);
    }
    return 1;
}

static const char *type_name(struct sp_field *f)
{
    switch (f->type) {
    case SP_INTEGER:
        return f->decimal ? "decimal" : "integer";
    case SP_BOOLEAN:
        return "boolean";
    case SP_STRING:
        return f->binary == 1 ? "binary" : "string";
    case SP_DOUBLE:
        return "double";
    default:
        return f->st->name;
    }
}

static int l_dumpproto(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto_type object");
    int i, j;
    printf("=== %d types ===\n", s->type_n);
    for (i = 0; i < s->type_n; i++) {
        struct sp_type *t = &s->types[i];
        printf("%s\n", t->name);
        for (j = 0; j < t->n; j++) {
            struct sp_field *f = &t->f[j];
            printf("\t%s (%d) %s%s", f->name, f->tag, f->array ? "*" : "", type_name(f));
            if (f->type == SP_INTEGER && f->decimal)
                printf("(%lld)", (long long)f->scale);
            if (f->key >= 0) {
                printf(" key[%d]", f->key);
                if (f->map) {
                    int k;
                    for (k = 0; k < f->st->n; k++) {
                        if (f->st->f[k].tag != f->key) {
                            printf(" value[%d]", f->st->f[k].tag);
                            break;
                        }
                    }
                }
            }
            printf("\n");
        }
    }
    printf("=== %d protocol ===\n", s->protocol_n);
    for (i = 0; i < s->protocol_n; i++) {
        struct sp_protocol *p = &s->protocols[i];
        printf("\t%s (%d) request:%s", p->name, p->tag, p->request ? p->request->name : "(null)");
        if (p->response)
            printf(" response:%s", p->response->name);
        else if (p->confirm)
            printf(" response nil");
        printf("\n");
    }
    fflush(stdout);
    return 0;
}

static int check_slot(lua_State *L, int idx)
{
    int slot = (int)luaL_optinteger(L, idx, 0);
    if (slot < 0 || slot >= SP_GLOBAL_SLOTS)
        luaL_error(L, "Invalid global slot index %d", slot);
    return slot;
}

static int l_saveproto(lua_State *L)
{
    struct sproto *s = check_sproto(L, 1, "Need a sproto object");
    int slot = check_slot(L, 2);
    pthread_mutex_lock(&sp_gate);
    sp_global[slot] = s;
    pthread_mutex_unlock(&sp_gate);
    return 0;
}

static int l_loadproto(lua_State *L)
{
    int slot = check_slot(L, 1);
    struct sproto *s;
    pthread_mutex_lock(&sp_gate);
    s = sp_global[slot];
    pthread_mutex_unlock(&sp_gate);
    if (s == NULL)
        return luaL_error(L, "nil sproto at index %d", slot);
    lua_pushlightuserdata(L, s);
    return 1;
}

QV_API int luaopen_sproto_core(lua_State *L)
{
    static const luaL_Reg plain[] = {
        { "newproto", l_newproto },
        { "deleteproto", l_deleteproto },
        { "dumpproto", l_dumpproto },
        { "querytype", l_querytype },
        { "decode", l_decode },
        { "protocol", l_protocol },
        { "saveproto", l_saveproto },
        { "loadproto", l_loadproto },
        { "default", l_default },
        { NULL, NULL },
    };
    const luaL_Reg *r;
    lua_createtable(L, 0, 12);
    for (r = plain; r->name; r++) {
        lua_pushcfunction(L, r->func);
        lua_setfield(L, -2, r->name);
    }
    /* encode, pack and unpack each keep a scratch buffer of their own. */
    sp_pushbuffer(L);
    lua_pushcclosure(L, l_encode, 1);
    lua_setfield(L, -2, "encode");
    sp_pushbuffer(L);
    lua_pushcclosure(L, l_pack, 1);
    lua_setfield(L, -2, "pack");
    sp_pushbuffer(L);
    lua_pushcclosure(L, l_unpack, 1);
    lua_setfield(L, -2, "unpack");
    return 1;
}

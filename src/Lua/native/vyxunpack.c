/* Protected building of Lua values from a flat list of operations, for decoders on the managed side.
 *
 * Allocation can raise (out of memory, a failing finalizer), and no Lua error may cross a managed
 * frame. So a decoder parses and validates its input first, writing one operation per value into a
 * native list, and this file builds the values under lua_cpcall: any error is caught here and handed
 * back as a status with the message on top. The operations refer to the input bytes by offset; the
 * decoder has already checked every offset, length and count against the input.
 *
 * Optionally the built values are the arguments of a function looked up by name (in the globals or a
 * global table), called in protected mode with the caller's message handler.
 */
#include <stddef.h>
#include <stdint.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define LUA_TNIL 0
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_remove(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern int lua_checkstack(lua_State *L, int sz);
extern void *lua_touserdata(lua_State *L, int idx);
extern double lua_tonumber(lua_State *L, int idx);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushnumber(lua_State *L, double n);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_pushstring(lua_State *L, const char *s);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern void lua_gettable(lua_State *L, int idx);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern void lua_replace(lua_State *L, int idx);
extern int lua_cpcall(lua_State *L, lua_CFunction func, void *ud);
extern int lua_error(lua_State *L);
extern int luaL_ref(lua_State *L, int t);

enum {
    VYX_OP_NUM = 1,     /* push v.num */
    VYX_OP_STR = 2,     /* push the v.i.y bytes at offset v.i.x */
    VYX_OP_TABLE = 3,   /* push a new table sized (v.i.x, v.i.y); stored by its VYX_OP_END */
    VYX_OP_END = 4,     /* store the table on top */
    VYX_OP_ARR_U8 = 5,  /* push a sequence of v.i.y values read at offset v.i.x: unsigned bytes */
    VYX_OP_ARR_I16 = 6, /* ... signed 16-bit little-endian */
    VYX_OP_ARR_I32 = 7, /* ... signed 32-bit little-endian */
    VYX_OP_ARR_I64 = 8, /* ... signed 64-bit little-endian */
    VYX_OP_ARR_STR = 9, /* ... strings, each a 32-bit little-endian count and its bytes */
    VYX_OP_RUNNER = 10, /* push the function that runs a request (kept by callers to save lua_cpcall's closure) */
    VYX_OP_GLOBALS = 11, /* push the globals table; stored (or dropped) by its VYX_OP_END */
    VYX_OP_GLOBAL_TABLE = 12, /* push the global table names[key], created when nil; ends like VYX_OP_GLOBALS */
    VYX_OP_CLOSURE = 13, /* push the managed function v.ptr as a closure over the `count` values below it */
    VYX_OP_TOSTRING = 14, /* push the converter of vyx_ptostring */
    VYX_OP_GETTER = 15,  /* push the lookup of vyx_pgettable_with */
    VYX_OP_CTOR = 16,    /* push names[key], a function that makes a record table from its arguments */
    VYX_OP_CALL = 17     /* call the function below the `count` values on top with them; store its result */
};

enum {
    VYX_STORE_NONE = 0, /* the value stays on the stack */
    VYX_STORE_FIELD = 1, /* t[names[key]] = value, t below it */
    VYX_STORE_ITEM = 2   /* t[key] = value, t below it */
};

typedef int (*vyx_managed)(lua_State *L);
extern int vyx_pushcclosure(lua_State *L, vyx_managed fn, int n);

typedef struct {
    uint8_t code;
    uint8_t store;
    uint16_t count;
    int32_t key;
    union {
        double num;
        struct { int32_t x, y; } i;
        vyx_managed fn;
    } v;
} vyx_op;

enum {
    VYX_PHASE_START = 0,
    VYX_PHASE_NO_TABLE = 1,    /* the name-space global is not a table: nothing built */
    VYX_PHASE_NO_FUNCTION = 2, /* no function under the name: nothing built */
    VYX_PHASE_BUILT = 3,       /* values built; an error now is the function's */
    VYX_PHASE_CALLED = 4       /* function called and returned */
};

typedef struct {
    const vyx_op *ops;
    const unsigned char *base; /* the input the offsets refer to */
    int32_t nops;
    int32_t nvalues;   /* values the operations leave on the stack */
    int32_t names_ref; /* registry reference of the names table (keys of VYX_STORE_FIELD) or 0 */
    int32_t ns_index;  /* names index of the global table holding the function; 0: the globals */
    int32_t fn_index;  /* names index of the function; 0: build one value and keep a reference to it, or
                        * with nvalues 0 build for the side effects (stores into globals) only */
    int32_t stack;     /* stack slots the operations need at most */
    int32_t traceback_ref; /* registry reference of the message handler of the call */
    int32_t phase;     /* out */
    int32_t ref;       /* out: registry reference of the built value when fn_index is 0 */
    int32_t pad;
} vyx_unpack;

static int64_t rd_le(const unsigned char *p, int n)
{
#if defined(__BYTE_ORDER__) && __BYTE_ORDER__ == __ORDER_LITTLE_ENDIAN__
    switch (n) { /* one unaligned load each */
    case 2: { int16_t v; memcpy(&v, p, 2); return v; }
    case 4: { int32_t v; memcpy(&v, p, 4); return v; }
    case 8: { int64_t v; memcpy(&v, p, 8); return v; }
    default: break;
    }
#endif
    {
    uint64_t v = 0;
    int k;
    for (k = n - 1; k >= 0; k--) v = (v << 8) | p[k];
    if (n < 8 && (v >> (8 * n - 1)) & 1) v |= ~(uint64_t)0 << (8 * n); /* sign-extend */
    return (int64_t)v;
    }
}

static void store(lua_State *L, const vyx_op *o, int names)
{
    if (o->store == VYX_STORE_FIELD) {
        lua_rawgeti(L, names, o->key);
        lua_insert(L, -2);
        lua_rawset(L, -3);
    } else if (o->store == VYX_STORE_ITEM) {
        lua_rawseti(L, -2, o->key);
    }
}

/* Short arrays of numbers and strings are made by the function names[-3], `function(...) return {...}
 * end`, when the names table has it; pushes it and answers 1 when it is there and the stack has room. */
#define VYX_SEQ_MAX 64
#define VYX_SEQ_KEY (-3)

static int seq_maker(lua_State *L, int names)
{
    if (!lua_checkstack(L, VYX_SEQ_MAX + 2)) return 0;
    lua_rawgeti(L, names, VYX_SEQ_KEY);
    if (lua_type(L, -1) == LUA_TFUNCTION) return 1;
    lua_settop(L, -2);
    return 0;
}

static int body_pcall(lua_State *L);
static int tostring_body(lua_State *L);
static int gettable_body(lua_State *L);

static void run(lua_State *L, const vyx_unpack *u, int names)
{
    const unsigned char *base = u->base;
    int i, j;
    for (i = 0; i < u->nops; i++) {
        const vyx_op *o = &u->ops[i];
        switch (o->code) {
        case VYX_OP_NUM:
            if (o->store == VYX_STORE_FIELD) { /* key first: saves moving the value under it */
                lua_rawgeti(L, names, o->key);
                lua_pushnumber(L, o->v.num);
                lua_rawset(L, -3);
                continue;
            }
            lua_pushnumber(L, o->v.num);
            break;
        case VYX_OP_STR:
            if (o->store == VYX_STORE_FIELD) {
                lua_rawgeti(L, names, o->key);
                lua_pushlstring(L, (const char *)base + o->v.i.x, (size_t)o->v.i.y);
                lua_rawset(L, -3);
                continue;
            }
            lua_pushlstring(L, (const char *)base + o->v.i.x, (size_t)o->v.i.y);
            break;
        case VYX_OP_TABLE:
            lua_createtable(L, o->v.i.x, o->v.i.y);
            continue;
        case VYX_OP_END:
            break;
        case VYX_OP_CTOR:
            lua_rawgeti(L, names, o->key);
            continue;
        case VYX_OP_CALL:
            lua_call(L, o->count, 1);
            break;
        case VYX_OP_ARR_U8:
        case VYX_OP_ARR_I16:
        case VYX_OP_ARR_I32:
        case VYX_OP_ARR_I64: {
            static const int width[] = { 1, 2, 4, 8 };
            int w = width[o->code - VYX_OP_ARR_U8];
            const unsigned char *p = base + o->v.i.x;
            int n = o->v.i.y;
            if (n >= 2 && n <= VYX_SEQ_MAX && seq_maker(L, names)) {
                /* the values as the arguments of the sequence maker: one call instead of a store each */
                for (j = 1; j <= n; j++, p += w)
                    lua_pushnumber(L, w == 1 ? (double)*p : (double)rd_le(p, w));
                lua_call(L, n, 1);
                break;
            }
            lua_createtable(L, n, 0);
            for (j = 1; j <= n; j++, p += w) {
                lua_pushnumber(L, w == 1 ? (double)*p : (double)rd_le(p, w));
                lua_rawseti(L, -2, j);
            }
            break;
        }
        case VYX_OP_ARR_STR: {
            const unsigned char *p = base + o->v.i.x;
            int n = o->v.i.y;
            if (n >= 2 && n <= VYX_SEQ_MAX && seq_maker(L, names)) {
                for (j = 1; j <= n; j++) {
                    size_t len = (size_t)(uint32_t)rd_le(p, 4);
                    lua_pushlstring(L, (const char *)p + 4, len);
                    p += 4 + len;
                }
                lua_call(L, n, 1);
                break;
            }
            lua_createtable(L, o->v.i.y, 0);
            for (j = 1; j <= o->v.i.y; j++) {
                size_t n = (size_t)(uint32_t)rd_le(p, 4);
                lua_pushlstring(L, (const char *)p + 4, n);
                lua_rawseti(L, -2, j);
                p += 4 + n;
            }
            break;
        }
        case VYX_OP_RUNNER:
            lua_pushcclosure(L, body_pcall, 0);
            break;
        case VYX_OP_TOSTRING:
            lua_pushcclosure(L, tostring_body, 0);
            break;
        case VYX_OP_GETTER:
            lua_pushcclosure(L, gettable_body, 0);
            break;
        case VYX_OP_GLOBALS:
            lua_pushvalue(L, LUA_GLOBALSINDEX);
            continue;
        case VYX_OP_GLOBAL_TABLE:
            lua_rawgeti(L, names, o->key);
            lua_rawget(L, LUA_GLOBALSINDEX);
            if (lua_type(L, -1) == LUA_TNIL) {
                lua_settop(L, -2);
                lua_createtable(L, 0, 8);
                lua_rawgeti(L, names, o->key);
                lua_pushvalue(L, -2);
                lua_rawset(L, LUA_GLOBALSINDEX);
            } else if (lua_type(L, -1) != LUA_TTABLE) {
                lua_pushstring(L, "the global is not a table");
                lua_error(L);
            }
            continue;
        case VYX_OP_CLOSURE:
            if (!vyx_pushcclosure(L, o->v.fn, o->count)) {
                lua_pushstring(L, "too many upvalues");
                lua_error(L);
            }
            break;
        default:
            lua_pushstring(L, "bad unpack operation");
            lua_error(L);
        }
        store(L, o, names);
    }
}

/* direct: running under the caller's lua_pcall with the message handler already in place, so the
 * function is called with lua_call; otherwise it gets a protected call of its own. */
static int body(lua_State *L, vyx_unpack *u, int direct)
{
    int names, tb = 0;
    lua_settop(L, 0);
    if (!lua_checkstack(L, u->stack + u->nvalues + 8)) {
        lua_pushstring(L, "stack overflow");
        return lua_error(L);
    }
    if (u->names_ref != 0) lua_rawgeti(L, LUA_REGISTRYINDEX, u->names_ref);
    else lua_createtable(L, 0, 0);
    names = lua_gettop(L);
    if (u->fn_index == 0) {
        run(L, u, names);
        if (u->nvalues > 0) u->ref = luaL_ref(L, LUA_REGISTRYINDEX); /* else the values are dropped */
        u->phase = VYX_PHASE_BUILT;
        return 0;
    }
    if (!direct) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, u->traceback_ref);
        tb = lua_gettop(L);
    }
    if (u->ns_index == 0) {
        lua_rawgeti(L, names, u->fn_index);
        lua_rawget(L, LUA_GLOBALSINDEX);
    } else {
        lua_rawgeti(L, names, u->ns_index);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) != LUA_TTABLE) {
            u->phase = VYX_PHASE_NO_TABLE;
            return 0;
        }
        lua_rawgeti(L, names, u->fn_index);
        lua_gettable(L, -2);
        lua_remove(L, -2);
    }
    if (lua_type(L, -1) != LUA_TFUNCTION) {
        u->phase = VYX_PHASE_NO_FUNCTION;
        return 0;
    }
    run(L, u, names);
    /* From here on an error is the function's. */
    u->phase = VYX_PHASE_BUILT;
    if (direct) {
        lua_call(L, u->nvalues, 0);
    } else if (lua_pcall(L, u->nvalues, 0, tb) != 0) {
        return lua_error(L); /* the traceback message reaches the caller of vyx_punpack */
    }
    u->phase = VYX_PHASE_CALLED;
    return 0;
}

static int body_cpcall(lua_State *L) { return body(L, (vyx_unpack *)lua_touserdata(L, 1), 0); }

/* The request travels as a number: pushing it allocates nothing, unlike a light userdata may. Given a
 * function and its arguments instead (what a compiled decoder returns, see vyx_pcall_named), calls them:
 * the script function is called from the same C frame either way. */
static int body_pcall(lua_State *L)
{
    if (lua_type(L, 1) == LUA_TFUNCTION) {
        lua_call(L, lua_gettop(L) - 1, 0);
        return 0;
    }
    return body(L, (vyx_unpack *)(uintptr_t)lua_tonumber(L, 1), 1);
}

/* Runs the operations of u protected. Returns the call status; on an error the message is on top and
 * u->phase tells whether it came from building or looking up (below VYX_PHASE_BUILT) or from the
 * called function. When the names table holds the runner at [0] (VYX_OP_RUNNER), one lua_pcall with
 * the message handler runs everything and allocates nothing before it is protected; otherwise
 * lua_cpcall creates a runner and the function gets a protected call of its own. */
int vyx_punpack(lua_State *L, vyx_unpack *u)
{
    u->phase = VYX_PHASE_START;
    u->ref = 0;
    if (u->names_ref > 0 && u->fn_index != 0) {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, u->traceback_ref);
        lua_rawgeti(L, LUA_REGISTRYINDEX, u->names_ref);
        lua_rawgeti(L, -1, 0);
        lua_remove(L, -2);
        if (lua_type(L, -1) == LUA_TFUNCTION) {
            int st;
            lua_pushnumber(L, (double)(uintptr_t)u);
            st = lua_pcall(L, 1, 0, top + 1);
            if (st != 0) lua_replace(L, top + 1); /* the message alone, where the handler was */
            else lua_settop(L, top);
            return st;
        }
        lua_settop(L, top);
    }
    return lua_cpcall(L, body_cpcall, u);
}

static int gettable_body(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}

/* t[k] with metamethods, protected, allocating nothing before the protection: the table at idx, k on
 * top; names is the stack index of a names table holding the lookup at [-2] (VYX_OP_GETTER). Pops k
 * and pushes the value or the message; returns the lua_pcall status, -1 without the lookup. */
int vyx_pgettable_with(lua_State *L, int idx, int names)
{
    int st, top = lua_gettop(L);
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = top + idx + 1;
    lua_rawgeti(L, names, -2);
    if (lua_type(L, -1) != LUA_TFUNCTION) {
        lua_settop(L, top);
        return -1;
    }
    lua_pushvalue(L, idx);
    lua_pushvalue(L, top);
    st = lua_pcall(L, 2, 1, 0);
    lua_replace(L, top);
    return st;
}

static int tostring_body(lua_State *L)
{
    lua_tolstring(L, 1, NULL);
    return 1;
}

/* Converts the number (or string) on top to a string in place, protected: the conversion allocates.
 * names is the stack index of a names table holding the converter at [-1] (VYX_OP_TOSTRING). Returns
 * the lua_pcall status; the string, or the message, replaces the value. */
int vyx_ptostring(lua_State *L, int names)
{
    lua_rawgeti(L, names, -1);
    if (lua_type(L, -1) != LUA_TFUNCTION) {
        lua_settop(L, -2);
        return -1;
    }
    lua_insert(L, -2);
    return lua_pcall(L, 1, 1, 0);
}

/* Calls names[idx] (names = registry[names_ref]) with copies of the nargs stack values from first on,
 * protected, with the message handler registry[tb_ref] (0: none). When phase is given and the function
 * returns values, they are the runner of VYX_OP_RUNNER, a function and its arguments: they are called
 * the same way, *phase being VYX_PHASE_BUILT during that call and
 * VYX_PHASE_CALLED after it; without results *phase stays VYX_PHASE_START. Returns the lua_pcall
 * status, the message alone on top after an error; -1 when names[idx] is not a function and -2 when the
 * stack cannot grow, with the stack as it was. For codecs compiled to Lua functions: one entry from
 * managed code per packet. */
int vyx_pcall_named(lua_State *L, int names_ref, int idx, int first, int nargs, int tb_ref, int *phase)
{
    int i, n, st, h = 0, top = lua_gettop(L);
    if (phase != NULL) *phase = VYX_PHASE_START;
    if (!lua_checkstack(L, nargs + 4)) return -2;
    if (tb_ref != 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tb_ref);
        h = top + 1;
    }
    lua_rawgeti(L, LUA_REGISTRYINDEX, names_ref);
    lua_rawgeti(L, -1, idx);
    lua_remove(L, -2);
    if (lua_type(L, -1) != LUA_TFUNCTION) {
        lua_settop(L, top);
        return -1;
    }
    for (i = 0; i < nargs; i++) lua_pushvalue(L, first + i);
    st = lua_pcall(L, nargs, phase != NULL ? -1 /* LUA_MULTRET */ : 0, h);
    if (st == 0 && phase != NULL) {
        n = lua_gettop(L) - (h != 0 ? h : top);
        if (n > 0 && lua_type(L, -n) == LUA_TFUNCTION) {
            *phase = VYX_PHASE_BUILT;
            st = lua_pcall(L, n - 1, 0, h);
            if (st == 0) *phase = VYX_PHASE_CALLED;
        }
    }
    if (st != 0) {
        if (h != 0) lua_replace(L, h); /* the message where the handler was */
        lua_settop(L, top + 1);
    } else {
        lua_settop(L, top);
    }
    return st;
}

/* Size of the structures, for the managed side to check its layout against. */
int vyx_unpack_sizes(void) { return (int)(sizeof(vyx_op) * 1000 + sizeof(vyx_unpack)); }

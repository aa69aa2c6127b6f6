/* Native glue between LuaJIT and the managed binding layer.
 *
 * LuaJIT raises errors by unwinding the C stack, which cannot cross managed frames. Managed C
 * functions therefore never raise: they return a result count, or push an error value and return
 * VYX_ERR (message gets the caller's position) or VYX_ERR_RAW (value raised as is). The trampolines
 * below call lua_error once the managed frame has returned.
 *
 * Also here: the instance/static index and newindex handlers of class tables, handle userdata,
 * value types (vectors, colours, rects), a traceback message handler and a raw adder used as
 * the benchmark reference. Only the Lua 5.1 API prototypes we call are declared (no lua.h needed);
 * the lua_* symbols resolve against LuaJIT, which the host loads RTLD_GLOBAL first.
 *
 * Every entry into managed code first checks the native stack: recursion through C# (Lua -> C# ->
 * Lua -> ...) ends in the Lua error "stack overflow" while enough stack is left to raise it, instead of
 * the runtime's fatal stack overflow.
 */
#define _GNU_SOURCE
#include <pthread.h>
#include <stddef.h>
#include <stdint.h>
#include <string.h>
#include <math.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef double lua_Number;
typedef ptrdiff_t lua_Integer;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7
#define LUA_TLIGHTUSERDATA 2
#define LUA_TBOOLEAN 1

extern int lua_gettop(lua_State *L);
extern void lua_settop(lua_State *L, int idx);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_insert(lua_State *L, int idx);
extern void lua_replace(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern lua_Number lua_tonumber(lua_State *L, int idx);
extern void lua_pushboolean(lua_State *L, int b);
extern void *lua_touserdata(lua_State *L, int idx);
extern size_t lua_objlen(lua_State *L, int idx);
extern void lua_pushnil(lua_State *L);
extern void lua_pushnumber(lua_State *L, lua_Number n);
extern void lua_pushlightuserdata(lua_State *L, void *p);
extern void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
extern void lua_pushlstring(lua_State *L, const char *s, size_t len);
extern void lua_gettable(lua_State *L, int idx);
extern void lua_getfield(lua_State *L, int idx, const char *k);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern void lua_rawset(lua_State *L, int idx);
extern void lua_rawseti(lua_State *L, int idx, int n);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void *lua_newuserdata(lua_State *L, size_t sz);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_call(lua_State *L, int nargs, int nresults);
extern int lua_pcall(lua_State *L, int nargs, int nresults, int errfunc);
extern int lua_error(lua_State *L);
extern void lua_concat(lua_State *L, int n);
extern void luaL_where(lua_State *L, int lvl);
extern lua_Number luaL_checknumber(lua_State *L, int narg);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern const void *lua_topointer(lua_State *L, int idx);

#define VYX_ERR (-1)
#define VYX_ERR_RAW (-2)
#define VYX_RET_NUMBER (-3)
#define VYX_RET_BOOLEAN (-4)
#define VYX_RET_VALUE (-5)
#define LUA_TCDATA 10

/* Call block of a bound call: the argument count, the first VYX_ARGNUMS arguments that are numbers
 * or numeric strings (bit i of nums set when argument i+1 is one), and a number or boolean result the managed side leaves
 * for us to push (VYX_RET_NUMBER / VYX_RET_BOOLEAN): each saves the managed side an API call. A value-type
 * result (VYX_RET_VALUE) leaves its vn fields in num and names the pooled value to fill: slot vidx of the
 * pool table at registry ref vref. */
#define VYX_ARGNUMS 4
typedef struct {
    int32_t top;
    int32_t nums;
    double ret;
    double num[VYX_ARGNUMS];
    int32_t vref;
    int32_t vn;
    int32_t vidx;
    int32_t pad;
} vyx_args;

typedef int (*vyx_managed)(lua_State *L);
typedef int (*vyx_dispatch_fn)(lua_State *L, intptr_t id, vyx_args *args);

static vyx_dispatch_fn g_dispatch;

/* Entry points of single bound functions, by function index (the low 24 bits of a binding id): a
 * generated binding is called straight through its own entry, others through g_dispatch. The managed
 * side owns the array; a grown array is published before the count that covers it. */
#define VYX_FN_MASK 0xFFFFFF
static vyx_dispatch_fn *volatile g_entries;
static int g_entry_count;

void vyx_set_dispatch(vyx_dispatch_fn fn) { g_dispatch = fn; }

void vyx_set_entries(vyx_dispatch_fn *entries, int count)
{
    g_entries = entries;
    __atomic_store_n(&g_entry_count, count, __ATOMIC_RELEASE);
}

static inline vyx_dispatch_fn vyx_entry(intptr_t id)
{
    int fn = (int)(id & VYX_FN_MASK);
    vyx_dispatch_fn f;
    if (fn < __atomic_load_n(&g_entry_count, __ATOMIC_ACQUIRE) && (f = g_entries[fn]) != NULL) return f;
    return g_dispatch;
}

int vyx_args_size(void) { return (int)sizeof(vyx_args); }

/* ---- native stack check ----
 * The lowest stack address a managed entry may start from: the thread's stack base plus a reserve
 * for the managed frames of one call and for raising the error. Read once per thread. */
#define VYX_STACK_RESERVE ((uintptr_t)256 * 1024)

static __thread uintptr_t t_stack_floor __attribute__((tls_model("initial-exec")));

static uintptr_t vyx_stack_floor_init(void)
{
    pthread_attr_t a;
    void *base = NULL;
    size_t size = 0;
    uintptr_t floor = 1; /* unknown stack: never refuse */
    if (pthread_getattr_np(pthread_self(), &a) == 0) {
        if (pthread_attr_getstack(&a, &base, &size) == 0 && size > 2 * VYX_STACK_RESERVE)
            floor = (uintptr_t)base + VYX_STACK_RESERVE;
        pthread_attr_destroy(&a);
    }
    t_stack_floor = floor;
    return floor;
}

static inline int vyx_stack_low(void)
{
    char probe;
    uintptr_t floor = t_stack_floor;
    if (floor == 0) floor = vyx_stack_floor_init();
    return (uintptr_t)&probe < floor;
}

static int vyx_stack_overflow(lua_State *L)
{
    luaL_where(L, 1);
    lua_pushlstring(L, "stack overflow", 14);
    lua_concat(L, 2);
    return lua_error(L);
}

/* Turns a managed result into a Lua return or error. Only ever called after the managed frame is gone. */
static int vyx_finish(lua_State *L, int n)
{
    if (n >= 0) return n;
    if (n == VYX_ERR && lua_type(L, -1) == LUA_TSTRING) {
        luaL_where(L, 1);
        lua_insert(L, -2);
        lua_concat(L, 2);
    }
    return lua_error(L);
}

/* Closures over a raw managed function pointer, kept as the last upvalue so the managed side sees
 * its own upvalues at lua_upvalueindex(1..n) unchanged. */
#define VYX_TRAMP(n) \
    static int vyx_tramp##n(lua_State *L) \
    { \
        vyx_managed f = (vyx_managed)lua_touserdata(L, lua_upvalueindex((n) + 1)); \
        if (vyx_stack_low()) return vyx_stack_overflow(L); \
        return vyx_finish(L, f(L)); \
    }
VYX_TRAMP(0) VYX_TRAMP(1) VYX_TRAMP(2) VYX_TRAMP(3) VYX_TRAMP(4)
VYX_TRAMP(5) VYX_TRAMP(6) VYX_TRAMP(7) VYX_TRAMP(8)

static const lua_CFunction g_tramps[] = {
    vyx_tramp0, vyx_tramp1, vyx_tramp2, vyx_tramp3, vyx_tramp4,
    vyx_tramp5, vyx_tramp6, vyx_tramp7, vyx_tramp8,
};

/* Pushes fn as a C closure over the n values on top of the stack (n <= 8). Returns 0 when n is out of range. */
int vyx_pushcclosure(lua_State *L, vyx_managed fn, int n)
{
    if (n < 0 || n > 8) return 0;
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, g_tramps[n], n + 1);
    return 1;
}

int vyx_pushpooled(lua_State *L, int poolref, int slot, int n, const double *v);

/* Calls the bound function id with the current stack as its arguments. */
static int vyx_call_managed(lua_State *L, intptr_t id)
{
    vyx_args a;
    int r;
    if (vyx_stack_low()) return vyx_stack_overflow(L);
    a.top = lua_gettop(L);
    a.nums = 0;
    a.ret = 0;
    /* One API call per argument in the common case: a nonzero lua_tonumber is a number (or a numeric
     * string, which the managed side takes as that number anyway); only a zero needs the type. */
    for (int i = 0; i < VYX_ARGNUMS && i < a.top; i++) {
        lua_Number d = lua_tonumber(L, i + 1);
        if (d != 0 || lua_type(L, i + 1) == LUA_TNUMBER) {
            a.num[i] = d;
            a.nums |= 1 << i;
        }
    }
    r = vyx_entry(id)(L, id, &a);
    if (r == VYX_RET_NUMBER) { lua_pushnumber(L, a.ret); return 1; }
    if (r == VYX_RET_BOOLEAN) { lua_pushboolean(L, a.ret != 0); return 1; }
    if (r == VYX_RET_VALUE) {
        if (vyx_pushpooled(L, a.vref, a.vidx, a.vn, a.num)) return 1;
        lua_pushlstring(L, "value pool damaged", 18);
        return vyx_finish(L, VYX_ERR);
    }
    return vyx_finish(L, r);
}

/* Bound functions: one managed dispatcher, the binding id as the only upvalue. */
static int vyx_bound(lua_State *L)
{
    return vyx_call_managed(L, (intptr_t)lua_touserdata(L, lua_upvalueindex(1)));
}

void vyx_pushbound(lua_State *L, intptr_t id)
{
    lua_pushlightuserdata(L, (void *)id);
    lua_pushcclosure(L, vyx_bound, 1);
}

/* ---- handle userdata ---- */

typedef struct { uint64_t cookie; int32_t slot; int32_t pad; } vyx_handle;

/* Slot of the handle at idx, or -1 when the value is not a handle of this cookie. */
int vyx_toslot(lua_State *L, int idx, uint64_t cookie)
{
    vyx_handle *h;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(vyx_handle)) return -1;
    h = (vyx_handle *)lua_touserdata(L, idx);
    return h->cookie == cookie ? h->slot : -1;
}

/* Pushes the live handle of slot from the weak box table (registry ref boxref). Returns 0 (nothing
 * pushed) when the box holds none. */
int vyx_pushslot(lua_State *L, int boxref, int slot)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, boxref);
    lua_rawgeti(L, -1, slot);
    if (lua_type(L, -1) == LUA_TUSERDATA) {
        lua_replace(L, -2);
        return 1;
    }
    lua_settop(L, -3);
    return 0;
}

/* Creates the handle of slot with the metatable at registry ref mtref, stores it in the box and leaves it on top. */
void vyx_newhandle(lua_State *L, int boxref, int slot, uint64_t cookie, int mtref)
{
    vyx_handle *h;
    lua_rawgeti(L, LUA_REGISTRYINDEX, boxref);
    h = (vyx_handle *)lua_newuserdata(L, sizeof(vyx_handle));
    h->cookie = cookie;
    h->slot = slot;
    h->pad = 0;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    lua_pushvalue(L, -1);
    lua_rawseti(L, -3, slot);
    lua_replace(L, -2);
}

/* ---- class tables ----
 * Instance __index closure upvalues: 1 class table, 2 getter table (name -> binding id, inherited
 * entries included), 3 indexer getter id or nil. Lookup order: property getters, the class table
 * (whose own metatable walks static members and base classes), then the indexer (any key type). */
static int vyx_instance_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    if (lua_type(L, 3) == LUA_TLIGHTUSERDATA) {
        intptr_t id = (intptr_t)lua_touserdata(L, 3);
        lua_settop(L, 2);
        return vyx_call_managed(L, id);
    }
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (lua_type(L, 3) != LUA_TNIL) return 1;
    if (lua_type(L, lua_upvalueindex(3)) == LUA_TLIGHTUSERDATA) {
        intptr_t id = (intptr_t)lua_touserdata(L, lua_upvalueindex(3));
        lua_settop(L, 2);
        return vyx_call_managed(L, id);
    }
    return 1;
}

/* Instance __newindex closure upvalues: 1 setter table (name -> id, inherited included), 2 indexer
 * setter id or nil, 3 class name (for the message). Keys without a setter go to the indexer. */
static int vyx_instance_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, 4) == LUA_TLIGHTUSERDATA) {
        intptr_t id = (intptr_t)lua_touserdata(L, 4);
        lua_settop(L, 3);
        return vyx_call_managed(L, id);
    }
    lua_settop(L, 3);
    if (lua_type(L, lua_upvalueindex(2)) == LUA_TLIGHTUSERDATA) {
        intptr_t id = (intptr_t)lua_touserdata(L, lua_upvalueindex(2));
        return vyx_call_managed(L, id);
    }
    luaL_where(L, 1);
    lua_pushlstring(L, "field or property '", 19);
    if (lua_type(L, 2) == LUA_TSTRING) lua_pushvalue(L, 2); else lua_pushlstring(L, "?", 1);
    lua_pushlstring(L, "' of ", 5);
    lua_pushvalue(L, lua_upvalueindex(3));
    lua_pushlstring(L, " cannot be set", 14);
    lua_concat(L, 6);
    return lua_error(L);
}

/* Class table metatable __index closure upvalues: 1 static getter table, 2 base class table or nil. */
static int vyx_static_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, 3) == LUA_TLIGHTUSERDATA) {
        intptr_t id = (intptr_t)lua_touserdata(L, 3);
        lua_settop(L, 2);
        return vyx_call_managed(L, id);
    }
    if (lua_type(L, lua_upvalueindex(2)) != LUA_TTABLE) {
        lua_pushnil(L);
        return 1;
    }
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(2));
    return 1;
}

/* Class table metatable __newindex closure upvalues: 1 static setter table. Keys without a static
 * setter are stored in the class table itself: that is how scripts extend a class. */
static int vyx_static_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, 4) == LUA_TLIGHTUSERDATA) {
        intptr_t id = (intptr_t)lua_touserdata(L, 4);
        lua_settop(L, 3);
        return vyx_call_managed(L, id);
    }
    lua_settop(L, 3);
    lua_rawset(L, 1);
    return 0;
}

/* Pops the upvalues and pushes the handler: which 0 instance index (3 upvalues), 1 instance newindex
 * (3), 2 static index (2), 3 static newindex (1). */
int vyx_pushhandler(lua_State *L, int which)
{
    switch (which) {
    case 0: lua_pushcclosure(L, vyx_instance_index, 3); return 1;
    case 1: lua_pushcclosure(L, vyx_instance_newindex, 3); return 1;
    case 2: lua_pushcclosure(L, vyx_static_index, 2); return 1;
    case 3: lua_pushcclosure(L, vyx_static_newindex, 1); return 1;
    default: return 0;
    }
}

/* ---- value types ----
 * Vectors, colours and rects are cdata made by their constructors (values.lua); tables with the same
 * fields are read too. */

static const char *const g_fields[][4] = {
    { "x", "y", "z", "w" },
    { "r", "g", "b", "a" },
    { "x", "y", "width", "height" },
};

/* Calls the constructor at registry ref ctorref with the n numbers of v, protected. Leaves the value
 * (or the error message) on top; returns the lua_pcall status. */
int vyx_pushvalue(lua_State *L, int ctorref, int n, const double *v)
{
    int i;
    lua_rawgeti(L, LUA_REGISTRYINDEX, ctorref);
    for (i = 0; i < n; i++) lua_pushnumber(L, v[i]);
    return lua_pcall(L, n, 1, 0);
}

/* Pushes slot of the value pool at registry ref poolref with its n double fields set from v: the pool
 * holds fresh cdata structs of doubles (values.lua), whose payload lua_topointer gives (checked when the
 * state starts). Returns 0 (nothing pushed) when the slot holds no cdata. */
int vyx_pushpooled(lua_State *L, int poolref, int slot, int n, const double *v)
{
    double *p;
    lua_rawgeti(L, LUA_REGISTRYINDEX, poolref);
    lua_rawgeti(L, -1, slot);
    if (lua_type(L, -1) != LUA_TCDATA || (p = (double *)lua_topointer(L, -1)) == NULL) {
        lua_settop(L, -3);
        return 0;
    }
    memcpy(p, v, (size_t)n * sizeof(double));
    lua_replace(L, -2);
    return 1;
}

/* Reads n fields of kind from the value at idx into out: a table (raw reads), or a cdata of the type
 * that the reader at registry ref readerref accepts (it returns the fields, or nothing). Returns 1 on
 * success, 0 when idx is neither, -(i+1) when field i is missing, not a number or NaN. Never raises. */
int vyx_tovalue(lua_State *L, int idx, int kind, int n, float *out, int readerref)
{
    int i, t, top = lua_gettop(L);
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = top + idx + 1;
    t = lua_type(L, idx);
    if (t == LUA_TCDATA) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, readerref);
        lua_pushvalue(L, idx);
        if (lua_pcall(L, 1, n, 0) != 0 || lua_type(L, top + 1) != LUA_TNUMBER) { lua_settop(L, top); return 0; }
        for (i = 0; i < n; i++) {
            lua_Number d = lua_tonumber(L, top + 1 + i);
            if (isnan(d)) { lua_settop(L, top); return -(i + 1); }
            out[i] = (float)d;
        }
        lua_settop(L, top);
        return 1;
    }
    if (t != LUA_TTABLE) return 0;
    for (i = 0; i < n; i++) {
        lua_Number d;
        lua_pushlstring(L, g_fields[kind][i], strlen(g_fields[kind][i]));
        lua_rawget(L, idx);
        if (lua_type(L, -1) != LUA_TNUMBER) { lua_settop(L, top); return -(i + 1); }
        d = lua_tonumber(L, -1);
        lua_settop(L, top);
        if (isnan(d)) return -(i + 1);
        out[i] = (float)d;
    }
    return 1;
}

/* Kind of the value-type cdata at idx by the kind test at registry ref kindref (0-based), or -1. */
int vyx_valuekind(lua_State *L, int idx, int kindref)
{
    int k = -1, top = lua_gettop(L);
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = top + idx + 1;
    if (lua_type(L, idx) != LUA_TCDATA) return -1;
    lua_rawgeti(L, LUA_REGISTRYINDEX, kindref);
    lua_pushvalue(L, idx);
    if (lua_pcall(L, 1, 1, 0) == 0 && lua_type(L, -1) == LUA_TNUMBER) k = (int)lua_tonumber(L, -1);
    lua_settop(L, top);
    return k;
}

/* Number at idx into out: 1 ok, 0 not a number, -1 NaN. No string coercion. */
int vyx_tonumber(lua_State *L, int idx, double *out)
{
    double d;
    if (lua_type(L, idx) != LUA_TNUMBER) return 0;
    d = lua_tonumber(L, idx);
    *out = d;
    return isnan(d) ? -1 : 1;
}

/* ---- protected helpers ---- */

static int vyx_gettable_body(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}

/* t[k] with metamethods, protected: the table is at idx, k on top. Pops k and pushes the value or
 * the error message. Returns the lua_pcall status. */
int vyx_pgettable(lua_State *L, int idx)
{
    int st, top = lua_gettop(L);
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = top + idx + 1;
    lua_pushcclosure(L, vyx_gettable_body, 0);
    lua_pushvalue(L, idx);
    lua_pushvalue(L, top);
    st = lua_pcall(L, 2, 1, 0);
    lua_replace(L, top);
    return st;
}

static int vyx_getpath_body(lua_State *L)
{
    const char *p = (const char *)lua_touserdata(L, 1);
    size_t len = (size_t)lua_tonumber(L, 2), i = 0;
    lua_settop(L, 0);
    lua_pushvalue(L, LUA_GLOBALSINDEX);
    while (i <= len) {
        size_t j = i;
        while (j < len && p[j] != '.') j++;
        if (lua_type(L, -1) != LUA_TTABLE) { lua_pushnil(L); return 1; }
        lua_pushlstring(L, p + i, j - i);
        lua_gettable(L, -2);
        lua_replace(L, -2);
        i = j + 1;
    }
    return 1;
}

/* Value at a dotted global path ("A.b.f"), with metamethods, protected. Pushes the value (nil when an
 * intermediate is not a table) or the error message; returns the lua_pcall status. */
int vyx_pgetpath(lua_State *L, const char *path, size_t len)
{
    lua_pushcclosure(L, vyx_getpath_body, 0);
    lua_pushlightuserdata(L, (void *)path);
    lua_pushnumber(L, (lua_Number)len);
    return lua_pcall(L, 2, 1, 0);
}

/* Message handler: message plus stack trace through debug.traceback when it exists. A message that
 * already carries a trace (an error passed up from a nested call) keeps it: the inner trace shows the
 * whole Lua stack, outer frames included, so one trace per error is enough. */
static int vyx_traceback(lua_State *L)
{
    if (lua_type(L, 1) != LUA_TSTRING && lua_type(L, 1) != LUA_TNUMBER) return 1;
    if (lua_type(L, 1) == LUA_TSTRING) {
        const char *m = lua_tolstring(L, 1, NULL);
        if (m != NULL && strstr(m, "\nstack traceback:") != NULL) return 1;
    }
    lua_getfield(L, LUA_GLOBALSINDEX, "debug");
    if (lua_type(L, -1) != LUA_TTABLE) { lua_settop(L, 1); return 1; }
    lua_getfield(L, -1, "traceback");
    if (lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, 1); return 1; }
    lua_pushvalue(L, 1);
    lua_pushnumber(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

void vyx_pushtraceback(lua_State *L) { lua_pushcclosure(L, vyx_traceback, 0); }

/* Benchmark reference: a plain C function adding two numbers. */
static int vyx_raw_add(lua_State *L)
{
    lua_pushnumber(L, luaL_checknumber(L, 1) + luaL_checknumber(L, 2));
    return 1;
}

void vyx_pushrawadd(lua_State *L) { lua_pushcclosure(L, vyx_raw_add, 0); }

/* Pushes a plain lua_CFunction (e.g. a luaopen_* entry found with dlsym). */
void vyx_pushcfunction(lua_State *L, lua_CFunction fn) { lua_pushcclosure(L, fn, 0); }

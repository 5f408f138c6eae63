/*
 * varnlua: the small C side of the Lua binding.
 *
 * Lua raises errors with longjmp, which must never unwind managed frames. So:
 *  - managed code reaches raising operations (indexing with metamethods, next, comparisons)
 *    only through the protected helpers below, which run them under lua_pcall;
 *  - script -> managed calls go through `trampoline`: it calls the managed dispatcher, and when
 *    that reports a failure (negative result, message on the stack) it raises the Lua error
 *    itself, after the managed frame has returned.
 */
#include <lua.h>
#include <lauxlib.h>
#include <lualib.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef int (*varn_dispatch_fn)(lua_State *L, int id);
typedef void (*varn_log_fn)(const char *line);

static varn_dispatch_fn g_dispatch;
static varn_log_fn g_log;

/* Addresses used as registry keys and as the marker of our metatables. */
static char k_marker, k_traceback, k_errvalue, k_msgh, k_pget, k_pset, k_pnext, k_plt;

#define ABS_INDEX(L, i) ((i) > 0 || (i) <= LUA_REGISTRYINDEX ? (i) : lua_gettop(L) + (i) + 1)

static void push_registry(lua_State *L, void *key)
{
    lua_pushlightuserdata(L, key);
    lua_rawget(L, LUA_REGISTRYINDEX);
}

/* Pushes the helper function stored under `key`. The registry is open to scripts
   (debug.getregistry), so an entry that is no longer our function is put back first. */
static void push_helper(lua_State *L, void *key, lua_CFunction f)
{
    push_registry(L, key);
    if (lua_tocfunction(L, -1) == f)
        return;
    lua_pop(L, 1);
    lua_pushlightuserdata(L, key);
    lua_pushcfunction(L, f);
    lua_rawset(L, LUA_REGISTRYINDEX);
    push_registry(L, key);
}

void varnlua_init(varn_dispatch_fn dispatch, varn_log_fn log)
{
    g_dispatch = dispatch;
    g_log = log;
}

/* ---- script -> managed ---------------------------------------------------------------- */

static int trampoline(lua_State *L)
{
    int n = g_dispatch(L, (int)lua_tointeger(L, lua_upvalueindex(1)));
    if (n < 0)
        return lua_error(L);
    return n;
}

void varnlua_pushfunction(lua_State *L, int id)
{
    lua_pushinteger(L, id);
    lua_pushcclosure(L, trampoline, 1);
}

/* Direct reads of argument slots. In Lua 5.1 a lua_State starts with
   { GCObject *next; lu_byte tt, marked, status; StkId top; StkId base; ... } and a stack slot is
   { Value value; int tt; }. `varnlua_open` checks that layout against the API on the new state;
   when it does not match, the readers below use the API instead. */
struct varn_slot { union { void *p; lua_Number n; int b; } value; int tt; };
struct varn_head { void *next; unsigned char tt, marked, status; struct varn_slot *top, *base; };
static int g_direct_slots = -1; /* -1 not probed, 0 use the API, 1 direct */

static int probe_slots(lua_State *L)
{
    const struct varn_head *h = (const struct varn_head *)L;
    int top = lua_gettop(L), ok;
    lua_pushnumber(L, 1.25);
    lua_pushliteral(L, "2");
    lua_pushboolean(L, 1);
    lua_pushnil(L);
    ok = h->top - h->base == top + 4 &&
         h->base[top].tt == LUA_TNUMBER && h->base[top].value.n == 1.25 &&
         h->base[top + 1].tt == LUA_TSTRING && h->base[top + 2].tt == LUA_TBOOLEAN &&
         h->base[top + 2].value.b == 1 && h->base[top + 3].tt == LUA_TNIL;
    lua_settop(L, top);
    return ok;
}

/* Reads n number arguments from `first` on into out; returns 0, or the stack index of the first
   argument that is not a number (numeric strings are not numbers). Never allocates. */
int varnlua_tonumbers(lua_State *L, int first, int n, double *out)
{
    int i;
    if (g_direct_slots == 1 && first > 0) {
        const struct varn_head *h = (const struct varn_head *)L;
        const struct varn_slot *o = h->base + (first - 1);
        if (o + n <= h->top) {
            for (i = 0; i < n; i++) {
                if (o[i].tt != LUA_TNUMBER)
                    return first + i;
                out[i] = o[i].value.n;
            }
            return 0;
        }
    }
    for (i = 0; i < n; i++) {
        if (lua_type(L, first + i) != LUA_TNUMBER)
            return first + i;
        out[i] = lua_tonumber(L, first + i);
    }
    return 0;
}

/* 1 when argument slots are read directly, 0 when through the API. */
int varnlua_directslots(void) { return g_direct_slots == 1; }

/* ---- errors --------------------------------------------------------------------------- */

static int panic(lua_State *L)
{
    char line[512];
    const char *msg = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) : "(error object is not a string)";
    snprintf(line, sizeof line, "Lua panic (unprotected error): %s", msg);
    fprintf(stderr, "%s\n", line);
    fflush(stderr);
    if (g_log)
        g_log(line);
    return 0; /* Lua aborts the process after this */
}

/* Message handler of every protected call made from managed code: keeps the original error
   value in the registry and returns the traceback of the failing stack. */
static int msgh(lua_State *L)
{
    lua_pushlightuserdata(L, &k_errvalue);
    lua_pushvalue(L, 1);
    lua_rawset(L, LUA_REGISTRYINDEX);
    push_registry(L, &k_traceback);
    if (!lua_isfunction(L, -1)) {
        /* a script replaced it (debug.getregistry): take debug.traceback again, raw, when it is there */
        lua_pop(L, 1);
        lua_pushliteral(L, "debug");
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_istable(L, -1)) {
            lua_pushliteral(L, "traceback");
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        if (!lua_isfunction(L, -1)) {
            lua_pop(L, 1);
            lua_pushliteral(L, "");
            return 1;
        }
        lua_pushlightuserdata(L, &k_traceback);
        lua_pushvalue(L, -2);
        lua_rawset(L, LUA_REGISTRYINDEX);
    }
    lua_pushliteral(L, "");
    lua_pushinteger(L, 2);
    lua_call(L, 2, 1);
    return 1;
}

void varnlua_pushmsgh(lua_State *L) { push_helper(L, &k_msgh, msgh); }

/* Pushes the error value that the last failing protected call raised (nil when none). */
void varnlua_pusherrvalue(lua_State *L)
{
    push_registry(L, &k_errvalue);
    lua_pushlightuserdata(L, &k_errvalue);
    lua_pushnil(L);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

/* ---- protected helpers ---------------------------------------------------------------- */

static int p_gettable(lua_State *L) { lua_gettable(L, 1); return 1; }
static int p_settable(lua_State *L) { lua_settable(L, 1); return 0; }
static int p_next(lua_State *L)
{
    if (lua_next(L, 1))
        return 2;
    lua_pushnil(L);
    lua_pushnil(L);
    return 2;
}
static int p_lessthan(lua_State *L) { lua_pushboolean(L, lua_lessthan(L, 1, 2)); return 1; }

static void set_registry_function(lua_State *L, void *key, lua_CFunction f)
{
    lua_pushlightuserdata(L, key);
    lua_pushcfunction(L, f);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

static int open_impl(lua_State *L)
{
    luaL_openlibs(L);
    lua_pushlightuserdata(L, &k_traceback);
    lua_getglobal(L, "debug");
    if (lua_istable(L, -1)) {
        lua_getfield(L, -1, "traceback");
        lua_remove(L, -2);
    }
    lua_rawset(L, LUA_REGISTRYINDEX);
    set_registry_function(L, &k_msgh, msgh);
    set_registry_function(L, &k_pget, p_gettable);
    set_registry_function(L, &k_pset, p_settable);
    set_registry_function(L, &k_pnext, p_next);
    set_registry_function(L, &k_plt, p_lessthan);
    if (g_direct_slots != 0)
        g_direct_slots = probe_slots(L);
    return 0;
}

/* Opens the standard libraries and installs the helpers; returns 0 or a Lua error code. */
int varnlua_open(lua_State *L)
{
    lua_atpanic(L, panic);
    return lua_cpcall(L, open_impl, NULL);
}

/* [key] -> [value] (0) or [message] (error code). Raw lookup when nothing can raise. */
int varnlua_gettable(lua_State *L, int t)
{
    int st;
    t = ABS_INDEX(L, t);
    if (lua_type(L, t) == LUA_TTABLE) {
        lua_pushvalue(L, -1);
        lua_rawget(L, t);
        if (!lua_isnil(L, -1) || !lua_getmetatable(L, t)) {
            lua_remove(L, -2);
            return 0;
        }
        lua_pop(L, 2);
    }
    push_helper(L, &k_pget, p_gettable);
    lua_pushvalue(L, t);
    lua_pushvalue(L, -3);
    st = lua_pcall(L, 2, 1, 0);
    lua_remove(L, -2);
    return st;
}

/* [key, value] -> [] (0) or [message] (error code). */
int varnlua_settable(lua_State *L, int t)
{
    int st;
    t = ABS_INDEX(L, t);
    if (lua_type(L, t) == LUA_TTABLE && !lua_getmetatable(L, t)) {
        int kt = lua_type(L, -2);
        if (kt == LUA_TNIL) {
            lua_pop(L, 2);
            lua_pushliteral(L, "table index is nil");
            return LUA_ERRRUN;
        }
        if (kt == LUA_TNUMBER) {
            lua_Number n = lua_tonumber(L, -2);
            if (n != n) {
                lua_pop(L, 2);
                lua_pushliteral(L, "table index is NaN");
                return LUA_ERRRUN;
            }
        }
        lua_rawset(L, t);
        return 0;
    }
    if (lua_type(L, t) == LUA_TTABLE)
        lua_pop(L, 1); /* the metatable */
    push_helper(L, &k_pset, p_settable);
    lua_insert(L, -3);          /* [f, key, value] */
    lua_pushvalue(L, t);
    lua_insert(L, -3);          /* [f, t, key, value] */
    st = lua_pcall(L, 3, 0, 0);
    return st;
}

/* [key] -> [key', value] (1), [] at the end (0), or [message] (negative error code). */
int varnlua_next(lua_State *L, int t)
{
    int st;
    t = ABS_INDEX(L, t);
    if (lua_type(L, t) != LUA_TTABLE) {
        lua_pop(L, 1);
        lua_pushliteral(L, "attempt to iterate a value that is not a table");
        return -LUA_ERRRUN;
    }
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, -1);
        lua_rawget(L, t);
        st = lua_isnil(L, -1);
        lua_pop(L, 1);
    } else {
        st = 0;
    }
    if (!st) { /* the key is live: next cannot fail */
        if (lua_next(L, t))
            return 1;
        return 0;
    }
    push_helper(L, &k_pnext, p_next);
    lua_insert(L, -2);
    lua_pushvalue(L, t);
    lua_insert(L, -2);
    st = lua_pcall(L, 2, 2, 0);
    if (st != 0)
        return -st;
    if (lua_isnil(L, -2)) {
        lua_pop(L, 2);
        return 0;
    }
    return 1;
}

/* Protected a < b (metamethods included). Returns 0 and sets *result, or an error code with
   the message pushed. */
int varnlua_lessthan(lua_State *L, int a, int b, int *result)
{
    int st;
    a = ABS_INDEX(L, a);
    b = ABS_INDEX(L, b);
    push_helper(L, &k_plt, p_lessthan);
    lua_pushvalue(L, a);
    lua_pushvalue(L, b);
    st = lua_pcall(L, 2, 1, 0);
    if (st == 0) {
        *result = lua_toboolean(L, -1);
        lua_pop(L, 1);
    }
    return st;
}

/* ---- userdata --------------------------------------------------------------------------- */
/* Our userdata: { int typeId; int slot; payload... }. `slot` indexes the host's object table
   (-1 for values stored inline). Our metatables carry [&k_marker] = true. */

void varnlua_markmetatable(lua_State *L, int mt)
{
    mt = ABS_INDEX(L, mt);
    lua_pushlightuserdata(L, &k_marker);
    lua_pushboolean(L, 1);
    lua_rawset(L, mt);
}

/* Returns the block of one of our userdata at idx, or NULL. Never allocates. A userdata that a
   script gave one of our metatables (debug.setmetatable) is not ours unless it can hold a block. */
int *varnlua_toud(lua_State *L, int idx)
{
    int ours;
    idx = ABS_INDEX(L, idx);
    if (lua_type(L, idx) != LUA_TUSERDATA || !lua_getmetatable(L, idx))
        return NULL;
    lua_pushlightuserdata(L, &k_marker);
    lua_rawget(L, -2);
    ours = lua_toboolean(L, -1);
    lua_pop(L, 2);
    return ours && lua_objlen(L, idx) >= 8 ? (int *)lua_touserdata(L, idx) : NULL;
}

/* Pushes registry[ref] when it is a table (1); pushes nothing otherwise (0). The registry is open
   to scripts (debug.getregistry), so every entry of ours is checked before it is used. */
static int push_registry_table(lua_State *L, int ref)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, ref);
    if (lua_type(L, -1) == LUA_TTABLE)
        return 1;
    lua_pop(L, 1);
    return 0;
}

/* Pushes a new userdata with `payload` bytes after the header and the metatable
   registry[mtref]; returns the payload, or NULL (nothing pushed) when that entry is not a table. */
void *varnlua_newud(lua_State *L, int payload, int typeId, int slot, int mtref)
{
    int *p;
    if (!push_registry_table(L, mtref))
        return NULL;
    p = (int *)lua_newuserdata(L, (size_t)(8 + payload));
    p[0] = typeId;
    p[1] = slot;
    lua_insert(L, -2);
    lua_setmetatable(L, -2);
    return p + 2;
}

/* Pushes cache[slot] when it holds our userdata made for that slot (1); pushes nothing otherwise (0);
   -1 (nothing pushed) when the cache entry of the registry is not a table. */
int varnlua_pushcached(lua_State *L, int cacheref, int slot)
{
    int *p;
    if (!push_registry_table(L, cacheref))
        return -1;
    lua_rawgeti(L, -1, slot);
    p = varnlua_toud(L, -1);
    if (p && p[1] == slot) {
        lua_remove(L, -2);
        return 1;
    }
    lua_pop(L, 2);
    return 0;
}

/* Pushes a new object userdata and records it in the weak cache under its slot. Returns 0; -1 when
   the cache entry of the registry is not a table, -2 when the metatable entry is not (nothing pushed). */
int varnlua_newobject(lua_State *L, int cacheref, int typeId, int slot, int mtref)
{
    if (!push_registry_table(L, cacheref))
        return -1;
    if (!varnlua_newud(L, 0, typeId, slot, mtref)) {
        lua_pop(L, 1);
        return -2;
    }
    lua_pushvalue(L, -1);
    lua_rawseti(L, -3, slot);
    lua_remove(L, -2);
    return 0;
}

/* For __gc of an object userdata at idx: the slot to free, or 0 when nothing may be freed. The
   collector calls __gc once, after the weak cache has let go of the userdata; a call by hand finds
   the userdata still in the cache under its slot and frees nothing. A freed block is marked (slot 0),
   so a second call frees nothing either. */
int varnlua_gcslot(lua_State *L, int idx, int cacheref)
{
    int *p, slot, live;
    idx = ABS_INDEX(L, idx);
    p = varnlua_toud(L, idx);
    if (!p || p[1] <= 0)
        return 0;
    slot = p[1];
    if (!push_registry_table(L, cacheref))
        return 0; /* without the cache a live userdata cannot be told from a dead one: keep the slot */
    lua_rawgeti(L, -1, slot);
    live = lua_rawequal(L, -1, idx);
    lua_pop(L, 2);
    if (live)
        return 0;
    p[1] = 0;
    return slot;
}

/* ---- stop requests ---------------------------------------------------------------------- */

static void stop_hook(lua_State *L, lua_Debug *ar)
{
    (void)ar;
    luaL_error(L, "stopped");
}

/* Arms a count hook on L that raises a "stopped" error in whatever script code runs in it next.
   May be called from another thread while L runs (lua_sethook is safe for that, as Lua's own
   interpreter does it from a signal handler); the owner keeps L alive meanwhile. Coroutines made
   before the call keep their own hooks. */
void varnlua_requeststop(lua_State *L) { lua_sethook(L, stop_hook, LUA_MASKCOUNT, 1); }

/* Removes the stop hook (before the state is closed). */
void varnlua_clearstop(lua_State *L) { lua_sethook(L, NULL, 0, 0); }

/* ---- member lookup of class tables and userdata ----------------------------------------- */

/* __index. Upvalues: 1 methods (name -> function), 2 getters (name -> function(self)),
   3 fallback function(self, key) or nil. */
static int member_index(lua_State *L)
{
    lua_settop(L, 2);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1))
        return 1;
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
        return 1;
    }
    lua_pop(L, 1);
    if (!lua_isnil(L, lua_upvalueindex(3))) {
        lua_pushvalue(L, lua_upvalueindex(3));
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        lua_call(L, 2, 1);
        return 1;
    }
    lua_pushnil(L);
    return 1;
}

/* __newindex. Upvalues: 1 setters (name -> function(self, value)), 2 fallback
   function(self, key, value) or nil, 3 class name, 4 true to store unknown keys raw. */
static int member_newindex(lua_State *L)
{
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) {
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
        return 0;
    }
    lua_pop(L, 1);
    if (!lua_isnil(L, lua_upvalueindex(2))) {
        lua_pushvalue(L, lua_upvalueindex(2));
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 2);
        lua_pushvalue(L, 3);
        lua_call(L, 3, 0);
        return 0;
    }
    if (lua_toboolean(L, lua_upvalueindex(4)) && lua_istable(L, 1)) {
        lua_rawset(L, 1);
        return 0;
    }
    if (lua_type(L, 2) == LUA_TSTRING)
        return luaL_error(L, "cannot set '%s' on %s: no writable member of that name",
                          lua_tostring(L, 2), lua_tostring(L, lua_upvalueindex(3)));
    return luaL_error(L, "cannot set a %s key on %s", luaL_typename(L, 2),
                      lua_tostring(L, lua_upvalueindex(3)));
}

/* [methods, getters, fallback|nil] -> [__index function] */
void varnlua_pushindexer(lua_State *L) { lua_pushcclosure(L, member_index, 3); }

/* [setters, fallback|nil, class name, rawset flag] -> [__newindex function] */
void varnlua_pushnewindexer(lua_State *L) { lua_pushcclosure(L, member_newindex, 4); }

/* ---- benchmark baseline: the same work as the bound managed method, in plain C ---------- */

static int bench_mad(lua_State *L)
{
    lua_pushnumber(L, luaL_checknumber(L, 1) + luaL_checknumber(L, 2) * luaL_checknumber(L, 3));
    return 1;
}

void varnlua_pushbenchmad(lua_State *L) { lua_pushcclosure(L, bench_mad, 0); }

/*
 * Native side of the engine's Lua binding layer.
 *
 * Managed code never raises a Lua error itself: a published function returns a negative count
 * with its message on top of the stack, and the trampoline below raises the error once the
 * managed frame has returned. The remaining helpers fold several stack operations into one
 * native call for the hot paths (object push and lookup, value-type tables, protected calls).
 */
#define _GNU_SOURCE
#include <stdint.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>

#define VL_API __attribute__((visibility("default")))

typedef int (*vl_dispatch_fn)(lua_State *L, int32_t id);
static vl_dispatch_fn g_dispatch;

static int g_slots_direct;
static int vl_checkslots(void);

/* Called once, before the first state: the managed dispatcher, and how arguments are read. */
VL_API void vl_set_dispatch(vl_dispatch_fn fn)
{
    g_dispatch = fn;
    g_slots_direct = vl_checkslots();
}

/* The Lua thread whose published function runs now on this OS thread (innermost), or NULL. */
static __thread lua_State *t_calling;

__attribute__((used, noinline)) static int vl_enter(lua_State *L, int32_t id)
{
    lua_State *prev = t_calling;
    int n;
    t_calling = L;
    n = g_dispatch(L, id);
    t_calling = prev; /* before lua_error, which does not return */
    if (n < 0) return lua_error(L); /* the message is on top of the stack */
    return n;
}

VL_API lua_State *vl_calling(void) { return t_calling; }

/* The general entry: the id is the closure's upvalue. */
static int vl_trampoline(lua_State *L)
{
    return vl_enter(L, (int32_t)(intptr_t)lua_touserdata(L, lua_upvalueindex(1)));
}

#if defined(__x86_64__) && defined(__ELF__)
/*
 * One entry of 16 bytes per id below VL_ENTRIES: it loads its id and jumps to vl_enter, so a
 * call does not look its id up in the closure (the most used functions are published first
 * and get the low ids).
 */
#define VL_ENTRIES 16384
#define VL_STR_(x) #x
#define VL_STR(x) VL_STR_(x)
extern char vl_entries[];
__asm__(
    ".text\n"
    ".balign 16\n"
    ".type vl_entries, @function\n"
    "vl_entries:\n"
    ".set vl_entry_id, 0\n"
    ".rept " VL_STR(VL_ENTRIES) "\n"
    "  .byte 0xf3, 0x0f, 0x1e, 0xfa\n"    /* endbr64 */
    "  .byte 0xbe\n"                      /* mov $id, %esi */
    "  .long vl_entry_id\n"
    "  .byte 0xe9\n"                      /* jmp vl_enter */
    "  .long vl_enter - . - 4\n"
    "  .byte 0x66, 0x90\n"                /* nop: 16 bytes an entry */
    "  .set vl_entry_id, vl_entry_id + 1\n"
    ".endr\n"
    ".size vl_entries, . - vl_entries\n");
#else
#define VL_ENTRIES 0
#endif

/* Pushes the published function with this dispatch id. */
VL_API void vl_pushfunction(lua_State *L, int32_t id)
{
#if VL_ENTRIES > 0
    if (id >= 0 && id < VL_ENTRIES) {
        lua_pushcfunction(L, (lua_CFunction)(void *)(vl_entries + 16 * (intptr_t)id));
        return;
    }
#endif
    lua_pushlightuserdata(L, (void *)(intptr_t)id);
    lua_pushcclosure(L, vl_trampoline, 1);
}

static int vl_noop(lua_State *L) { (void)L; return 0; }

/* A C function that does nothing: the reference point of the call benchmarks. */
VL_API void vl_pushnoop(lua_State *L) { lua_pushcfunction(L, vl_noop); }

/* ---- plain C counterparts of published members (the call benchmarks' references) ----------- */

typedef struct { double value; uint64_t magic; } vl_refobj;
#define VL_REF_MAGIC 0x56414e544f524546ull

/* The reference object at idx, checked the way our object userdata are (size and magic). */
static vl_refobj *vl_ref_self(lua_State *L, int idx)
{
    vl_refobj *o;
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(vl_refobj)) luaL_typerror(L, idx, "reference object");
    o = (vl_refobj *)lua_touserdata(L, idx);
    if (o->magic != VL_REF_MAGIC) luaL_typerror(L, idx, "reference object");
    return o;
}

static int vl_ref_add(lua_State *L)
{
    int a = (int)luaL_checknumber(L, 1), b = (int)luaL_checknumber(L, 2);
    lua_pushnumber(L, a + b);
    return 1;
}

static int vl_ref_scale(lua_State *L)
{
    vl_refobj *o = vl_ref_self(L, 1);
    int x = (int)luaL_checknumber(L, 2);
    lua_pushnumber(L, x * (int)o->value);
    return 1;
}

/* obj.Value (the property object's __index). */
static int vl_ref_index(lua_State *L)
{
    vl_refobj *o = vl_ref_self(L, 1);
    const char *k = lua_tostring(L, 2);
    if (k != NULL && strcmp(k, "Value") == 0) { lua_pushnumber(L, o->value); return 1; }
    lua_pushnil(L);
    return 1;
}

static int vl_ref_newindex(lua_State *L)
{
    vl_refobj *o = vl_ref_self(L, 1);
    const char *k = lua_tostring(L, 2);
    if (k == NULL || strcmp(k, "Value") != 0) return luaL_error(L, "no field %s", k ? k : "?");
    o->value = (int)luaL_checknumber(L, 3);
    return 0;
}

static void vl_ref_new(lua_State *L)
{
    vl_refobj *o = (vl_refobj *)lua_newuserdata(L, sizeof(vl_refobj));
    o->value = 7;
    o->magic = VL_REF_MAGIC;
}

/*
 * Pushes { add = f(a, b), obj = userdata with obj:Scale(x) (its __index a method table),
 * prop = userdata with a read-write prop.Value of 7 (its __index and __newindex C functions) }.
 */
VL_API void vl_pushreferences(lua_State *L)
{
    lua_createtable(L, 0, 3);
    lua_pushcfunction(L, vl_ref_add);
    lua_setfield(L, -2, "add");
    vl_ref_new(L);
    lua_createtable(L, 0, 1);
    lua_createtable(L, 0, 1);
    lua_pushcfunction(L, vl_ref_scale);
    lua_setfield(L, -2, "Scale");
    lua_setfield(L, -2, "__index");
    lua_setmetatable(L, -2);
    lua_setfield(L, -2, "obj");
    vl_ref_new(L);
    lua_createtable(L, 0, 2);
    lua_pushcfunction(L, vl_ref_index);
    lua_setfield(L, -2, "__index");
    lua_pushcfunction(L, vl_ref_newindex);
    lua_setfield(L, -2, "__newindex");
    lua_setmetatable(L, -2);
    lua_setfield(L, -2, "prop");
}

static int vl_traceback(lua_State *L)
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

VL_API void vl_pushtraceback(lua_State *L) { lua_pushcfunction(L, vl_traceback); }

/* lua_pcall with the traceback handler (kept in the registry under tbref) below the function. */
VL_API int vl_pcall(lua_State *L, int nargs, int nresults, int tbref)
{
    int base = lua_gettop(L) - nargs;
    int status;
    lua_rawgeti(L, LUA_REGISTRYINDEX, tbref);
    lua_insert(L, base);
    status = lua_pcall(L, nargs, nresults, base);
    lua_remove(L, base);
    return status;
}

/* The start of a protected call from managed code: pushes the traceback handler kept under tbref
   and the function kept under fnref, and returns the stack top before them. */
VL_API int vl_begincall(lua_State *L, int tbref, int fnref)
{
    int top = lua_gettop(L);
    lua_rawgeti(L, LUA_REGISTRYINDEX, tbref);
    lua_rawgeti(L, LUA_REGISTRYINDEX, fnref);
    return top;
}

/* Runs a lua_CFunction (a module's open function) in protected mode, leaving nresults. */
VL_API int vl_pcallcfunction(lua_State *L, lua_CFunction fn, int nresults, int tbref)
{
    lua_pushcfunction(L, fn);
    return vl_pcall(L, 0, nresults, tbref);
}

/* ---- stack slots -----------------------------------------------------------------------
 *
 * A call through the C API costs about as much as the rest of a crossing, so where LuaJIT lays
 * out its stack the way these readers expect (64-bit values: a number is its double, other
 * values carry their type in the top 17 bits; the base and top of the running frame in the
 * state), the hot readers below look at the slots of positive indices in place. vl_checkslots()
 * compares that reading with the C API on a state of its own for every kind of value, once,
 * before the first state is made; anything different and every read goes through the C API.
 */
#define VL_SLOT_BASE 0x20   /* offsets in lua_State of the frame's first argument and of its top */
#define VL_SLOT_TOP 0x28
#define VL_TAG_NIL (-1)
#define VL_TAG_FALSE (-2)
#define VL_TAG_TRUE (-3)
#define VL_TAG_USERDATA (-13)
#define VL_TAG_NUMBER_MAX 0xfffffff2u /* tags up to this one (unsigned) are numbers */
#define VL_GCPTR_MASK 0x7fffffffffffull /* the object of a tagged value */
#define VL_UDATA_LEN 0x18 /* in a userdata object: its length (32 bits) and its payload */
#define VL_UDATA_PAYLOAD 0x30

static const uint64_t *vl_base(lua_State *L) { return *(const uint64_t *const *)((const char *)L + VL_SLOT_BASE); }
static const uint64_t *vl_top(lua_State *L) { return *(const uint64_t *const *)((const char *)L + VL_SLOT_TOP); }
static int32_t vl_tag(uint64_t v) { return (int32_t)((int64_t)v >> 47); }
static int vl_isnumber(uint64_t v) { return (uint32_t)vl_tag(v) <= VL_TAG_NUMBER_MAX; }

/* What the in-place reading says a value's Lua type is (-2 when it cannot tell). */
static int vl_slottype(uint64_t v)
{
    int32_t t = vl_tag(v);
    if (vl_isnumber(v)) return LUA_TNUMBER;
    if (t == VL_TAG_NIL) return LUA_TNIL;
    if (t == VL_TAG_FALSE || t == VL_TAG_TRUE) return LUA_TBOOLEAN;
    if (t == VL_TAG_USERDATA) return LUA_TUSERDATA;
    return -2;
}

static int vl_userdata_noop(lua_State *L) { (void)L; return 0; }

/* Pushes true when every value on the stack, and userdata of a few sizes, read in place as the C API reads them. */
static int vl_checkframe(lua_State *L)
{
    static const size_t udsizes[] = { 0, 7, 16, 24, 100 };
    int i, n = lua_gettop(L), ok = vl_top(L) - vl_base(L) == n;
    for (i = 1; ok && i <= n; i++) {
        uint64_t v = vl_base(L)[i - 1];
        int t = lua_type(L, i), st = vl_slottype(v);
        if (t == LUA_TNUMBER || t == LUA_TNIL || t == LUA_TBOOLEAN || t == LUA_TUSERDATA ? st != t : st != -2) ok = 0;
        if (t == LUA_TNUMBER) {
            double d = lua_tonumber(L, i), e;
            memcpy(&e, &v, sizeof e);
            if (!(d == e || (d != d && e != e))) ok = 0;
        }
        if (t == LUA_TBOOLEAN && (vl_tag(v) == VL_TAG_TRUE) != lua_toboolean(L, i)) ok = 0;
    }
    /* the payload where the C API has it first: nothing is read through the pointer before that holds */
    for (i = 0; ok && i < (int)(sizeof udsizes / sizeof udsizes[0]); i++) {
        void *p = lua_newuserdata(L, udsizes[i]);
        const char *gc = (const char *)(uintptr_t)(vl_top(L)[-1] & VL_GCPTR_MASK);
        if (p != (void *)(gc + VL_UDATA_PAYLOAD) || *(const uint32_t *)(gc + VL_UDATA_LEN) != udsizes[i]) ok = 0;
        lua_pop(L, 1);
    }
    lua_pushboolean(L, ok);
    return 1;
}

/* 1 when values read in place as the C API reads them, at the top level and inside a call. */
static int vl_checkslots(void)
{
    static const double numbers[] = { 0.0, -0.0, 1.5, -2.0, 7.0, 1e300, -1e-300, 4503599627370496.5, 1.0 / 0.0, -1.0 / 0.0 };
    lua_State *L = luaL_newstate();
    int i, n, ok;
    if (L == NULL) return 0;
    lua_pushcfunction(L, vl_checkframe);
    for (i = 0; i < (int)(sizeof numbers / sizeof numbers[0]); i++) lua_pushnumber(L, numbers[i]);
    lua_pushnumber(L, 0.0 / 0.0);
    lua_pushnil(L);
    lua_pushboolean(L, 0);
    lua_pushboolean(L, 1);
    lua_pushstring(L, "12");
    lua_pushstring(L, "");
    lua_createtable(L, 0, 0);
    lua_pushcfunction(L, vl_userdata_noop);
    lua_newuserdata(L, 24);
    lua_pushlightuserdata(L, (void *)L);
    lua_pushthread(L);
    n = lua_gettop(L) - 1;
    vl_checkframe(L);
    ok = lua_toboolean(L, -1);
    lua_pop(L, 1);
    ok = ok && lua_pcall(L, n, 1, 0) == 0 && lua_toboolean(L, -1);
    lua_close(L);
    return ok;
}

/* A number argument in one call: 1 and the number in *out, or 0 when the value is no number. */
VL_API int vl_tonumber(lua_State *L, int idx, double *out)
{
    if (g_slots_direct && idx > 0) {
        const uint64_t *slot = vl_base(L) + (idx - 1);
        if (slot >= vl_top(L) || !vl_isnumber(*slot)) return 0;
        memcpy(out, slot, sizeof *out);
        return 1;
    }
    if (lua_type(L, idx) != LUA_TNUMBER) return 0;
    *out = lua_tonumber(L, idx);
    return 1;
}

/* ---- object handles ---------------------------------------------------------------------- */

typedef struct { int32_t handle; int32_t reserved; uint64_t magic; } vl_object;
#define VL_MAGIC 0x56414e544f524c55ull

/* The handle held by one of our object userdata, or -1 for any other value. */
VL_API int32_t vl_tohandle(lua_State *L, int idx)
{
    vl_object *o;
    if (g_slots_direct && idx > 0) {
        const uint64_t *slot = vl_base(L) + (idx - 1);
        const char *gc;
        if (slot >= vl_top(L) || vl_tag(*slot) != VL_TAG_USERDATA) return -1;
        gc = (const char *)(uintptr_t)(*slot & VL_GCPTR_MASK);
        if (*(const uint32_t *)(gc + VL_UDATA_LEN) != sizeof(vl_object)) return -1;
        o = (vl_object *)(uintptr_t)(gc + VL_UDATA_PAYLOAD);
        return o->magic == VL_MAGIC ? o->handle : -1;
    }
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) != sizeof(vl_object)) return -1;
    o = (vl_object *)lua_touserdata(L, idx);
    return o->magic == VL_MAGIC ? o->handle : -1;
}

/* Pushes the live userdata of a handle from the weak cache; 0 (nothing pushed) when it is gone. */
VL_API int vl_pushcached(lua_State *L, int cacheref, int32_t handle)
{
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_rawgeti(L, -1, handle);
    if (lua_isnil(L, -1)) { lua_pop(L, 2); return 0; }
    lua_remove(L, -2);
    return 1;
}

/* Creates the userdata of a handle with its class metatable and enters it in the weak cache. */
VL_API void vl_newobject(lua_State *L, int cacheref, int32_t handle, int mtref)
{
    vl_object *o = (vl_object *)lua_newuserdata(L, sizeof(vl_object));
    o->handle = handle;
    o->reserved = 0;
    o->magic = VL_MAGIC;
    lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
    lua_setmetatable(L, -2);
    lua_rawgeti(L, LUA_REGISTRYINDEX, cacheref);
    lua_pushvalue(L, -2);
    lua_rawseti(L, -2, handle);
    lua_pop(L, 1);
}

/* Marks an object userdata as released, so a late call on it finds no object. */
VL_API void vl_clearhandle(lua_State *L, int idx)
{
    if (vl_tohandle(L, idx) >= 0) ((vl_object *)lua_touserdata(L, idx))->handle = -1;
}

/* ---- arguments of compiled glue ------------------------------------------------------------
 *
 * Compiled glue reads its plain arguments with one call: argument i (from 1) has the kind in
 * bits 4(i-1).. of kinds, and its slot out[i-1] gets
 *   VL_ARG_NUMBER   a number (no conversion of strings): the double,
 *   VL_ARG_BOOLEAN  a boolean: 0 or 1,
 *   VL_ARG_OBJECT   one of our objects: its handle; nil or no value: 0.
 * Arguments of kind VL_ARG_OTHER are read by the glue itself. The call fails (0) when the count
 * is not count (count < 0: not checked) or any argument does not fit its kind; the glue then
 * reads them one by one, which reports the error.
 */
enum { VL_ARG_OTHER = 0, VL_ARG_NUMBER = 1, VL_ARG_BOOLEAN = 2, VL_ARG_OBJECT = 3 };

typedef union { double number; int64_t integer; } vl_arg;

VL_API int vl_args(lua_State *L, int count, int nkinds, uint64_t kinds, vl_arg *out)
{
    int i;
    if (g_slots_direct) {
        const uint64_t *base = vl_base(L);
        int top = (int)(vl_top(L) - base);
        if (count >= 0 && top != count) return 0;
        for (i = 1; i <= nkinds; i++, kinds >>= 4, out++) {
            int kind = (int)(kinds & 15);
            uint64_t v;
            if (kind == VL_ARG_OTHER) continue;
            if (kind == VL_ARG_OBJECT) {
                if (i > top || vl_tag(base[i - 1]) == VL_TAG_NIL) out->integer = 0;
                else if ((out->integer = vl_tohandle(L, i)) <= 0) return 0;
                continue;
            }
            if (i > top) return 0;
            v = base[i - 1];
            if (kind == VL_ARG_NUMBER) {
                if (!vl_isnumber(v)) return 0;
                memcpy(&out->number, &v, sizeof out->number);
            } else if (kind == VL_ARG_BOOLEAN) {
                int32_t t = vl_tag(v);
                if (t != VL_TAG_TRUE && t != VL_TAG_FALSE) return 0;
                out->integer = t == VL_TAG_TRUE;
            }
        }
        return 1;
    }
    if (count >= 0 && lua_gettop(L) != count) return 0;
    for (i = 1; i <= nkinds; i++, kinds >>= 4, out++) {
        switch ((int)(kinds & 15)) {
        case VL_ARG_NUMBER:
            if (lua_type(L, i) != LUA_TNUMBER) return 0;
            out->number = lua_tonumber(L, i);
            break;
        case VL_ARG_BOOLEAN:
            if (lua_type(L, i) != LUA_TBOOLEAN) return 0;
            out->integer = lua_toboolean(L, i);
            break;
        case VL_ARG_OBJECT: {
            int t = lua_type(L, i);
            if (t == LUA_TNIL || t == LUA_TNONE) { out->integer = 0; break; }
            out->integer = vl_tohandle(L, i);
            if (out->integer <= 0) return 0;
            break;
        }
        default:
            break;
        }
    }
    return 1;
}

/* 1 when arguments are read in place (see vl_checkslots), 0 when through the C API. */
VL_API int vl_argsdirect(void) { return g_slots_direct; }

/* ---- value-type tables ------------------------------------------------------------------- */

/* The field names of a value type come as registry references to their interned strings
 * (taken once per state), so a crossing neither hashes nor allocates a key. */

/* Reads numeric fields of a table; returns how many were numbers, -1 if not a table. Missing or
 * non-numeric fields read as 0. Never allocates nor calls back (rawget only). */
VL_API int vl_getfields(lua_State *L, int idx, const int *keys, int n, double *out)
{
    int i, got = 0, top;
    if (lua_type(L, idx) != LUA_TTABLE) return -1;
    top = lua_gettop(L);
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = top + idx + 1;
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
        lua_rawget(L, idx);
        if (g_slots_direct) {
            /* the field's value is the top slot: read it there */
            uint64_t v = vl_top(L)[-1];
            if (vl_isnumber(v)) { memcpy(&out[i], &v, sizeof out[i]); got++; }
            else out[i] = 0;
        } else if (lua_type(L, -1) == LUA_TNUMBER) { out[i] = lua_tonumber(L, -1); got++; }
        else out[i] = 0;
        lua_settop(L, top);
    }
    return got;
}

/* Pushes a new table with numeric fields and the shared metatable kept under mtref. */
VL_API void vl_newfields(lua_State *L, const int *keys, int n, const double *vals, int mtref)
{
    int i;
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, keys[i]);
        lua_pushnumber(L, vals[i]);
        lua_rawset(L, -3);
    }
    if (mtref > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
        lua_setmetatable(L, -2);
    }
}

/* ---- the machine-code window ---------------------------------------------------------------
 *
 * LuaJIT places the machine code of its traces within about +-1 GB of its own code (jumps and
 * calls between them are rel32) and finds room by probing random addresses there with mmap
 * hints. In a .NET process the runtime's reservations, thread stacks and malloc arenas go
 * top-down right next to a library loaded late, and once that range is full every trace
 * compile fails after dozens of mmap calls and the machine runs interpreted.
 *
 * So the shim reserves a block near LuaJIT's code as soon as it is loaded (PROT_NONE, nothing
 * committed) and routes LuaJIT's own mmap and munmap through vl_mcode_mmap/vl_mcode_munmap (its
 * GOT slots are pointed at them): a trace-code area LuaJIT asks for at an address within its
 * window is carved out of the block, and an area it frees goes back to the block. Every other
 * call (its heap's mappings among them) passes straight through; a full block lets LuaJIT probe
 * as before.
 */
#if defined(__x86_64__) && defined(__linux__)
#include <sys/mman.h>
#include <link.h>
#include <pthread.h>
#include <stdio.h>

#ifndef MAP_FIXED_NOREPLACE
#define MAP_FIXED_NOREPLACE 0x100000
#endif

#define VL_PAGE 4096u
#define VL_WINDOW (((uintptr_t)1 << 30) - ((uintptr_t)1 << 21))  /* LuaJIT's own reach */
#define VL_REACH (VL_WINDOW - ((uintptr_t)4 << 20))   /* our block's, from anywhere in LuaJIT's code */
#define VL_MAXPAGES 8192u                         /* at most 32 MB of block */
#define VL_HEAPCHUNK ((size_t)128 << 10)           /* the smallest mapping LuaJIT's heap makes */
#define VL_MINBLOCK ((uintptr_t)256 << 10)         /* a smaller block is not worth taking */

static pthread_mutex_t g_mc_lock = PTHREAD_MUTEX_INITIALIZER;
static uintptr_t g_mc_base, g_mc_pages, g_code_lo, g_code_hi;
static unsigned char g_mc_used[VL_MAXPAGES / 8];

typedef void *(*vl_mmap_fn)(void *, size_t, int, int, int, off_t);
typedef int (*vl_munmap_fn)(void *, size_t);
static vl_mmap_fn g_real_mmap;
static vl_munmap_fn g_real_munmap;

static int vl_used(uintptr_t i) { return g_mc_used[i >> 3] & (1u << (i & 7)); }
static void vl_mark(uintptr_t i, uintptr_t n, int on)
{
    for (; n > 0; i++, n--) {
        if (on) g_mc_used[i >> 3] |= (unsigned char)(1u << (i & 7));
        else g_mc_used[i >> 3] &= (unsigned char)~(1u << (i & 7));
    }
}

static int vl_free_run(uintptr_t first, uintptr_t n)
{
    uintptr_t i;
    if (first + n > g_mc_pages) return 0;
    for (i = first; i < first + n; i++) if (vl_used(i)) return 0;
    return 1;
}

static void *vl_mcode_mmap(void *addr, size_t len, int prot, int flags, int fd, off_t off)
{
    uintptr_t hint = (uintptr_t)addr, n, first, i;
    void *p = MAP_FAILED;
    /* LuaJIT's trace-code areas: small anonymous mappings (sizemcode, 32 KB by default) at a hint
       within its reach, 64 KB aligned or below an area it has. Its heap grows by 128 KB and more. */
    int mine = g_mc_pages != 0 && hint != 0 && fd == -1 && (flags & MAP_ANONYMOUS) && !(flags & MAP_FIXED)
        && len > 0 && len < VL_HEAPCHUNK && hint + VL_WINDOW > g_code_lo && hint < g_code_hi + VL_WINDOW
        && ((hint & 0xffff) == 0 || (hint >= g_mc_base && hint < g_mc_base + g_mc_pages * VL_PAGE));
    if (!mine) return g_real_mmap(addr, len, prot, flags, fd, off);
    n = (len + VL_PAGE - 1) / VL_PAGE;
    pthread_mutex_lock(&g_mc_lock);
    first = (uintptr_t)-1;
    /* The address asked for when it lies in the block, else the highest free run. */
    if (hint >= g_mc_base && (hint - g_mc_base) % VL_PAGE == 0 && vl_free_run((hint - g_mc_base) / VL_PAGE, n))
        first = (hint - g_mc_base) / VL_PAGE;
    for (i = g_mc_pages >= n ? g_mc_pages - n + 1 : 0; first == (uintptr_t)-1 && i-- > 0;)
        if (vl_free_run(i, n)) first = i;
    if (first != (uintptr_t)-1) {
        p = g_real_mmap((void *)(g_mc_base + first * VL_PAGE), len, prot, flags | MAP_FIXED, -1, 0);
        if (p != MAP_FAILED) vl_mark(first, n, 1);
    }
    pthread_mutex_unlock(&g_mc_lock);
    return p != MAP_FAILED ? p : g_real_mmap(addr, len, prot, flags, fd, off);
}

static int vl_mcode_munmap(void *addr, size_t len)
{
    uintptr_t a = (uintptr_t)addr, n = (len + VL_PAGE - 1) / VL_PAGE;
    int r;
    if (g_mc_pages == 0 || a < g_mc_base || a >= g_mc_base + g_mc_pages * VL_PAGE) return g_real_munmap(addr, len);
    pthread_mutex_lock(&g_mc_lock);
    /* Back to an inaccessible, uncommitted part of the block. */
    r = g_real_mmap(addr, n * VL_PAGE, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED, -1, 0) == MAP_FAILED ? -1 : 0;
    if (r == 0) vl_mark((a - g_mc_base) / VL_PAGE, n, 0);
    pthread_mutex_unlock(&g_mc_lock);
    return r;
}

/* Finds LuaJIT's loaded image: its executable segment and its dynamic section. */
typedef struct { uintptr_t code_lo, code_hi, base, lowest, relro_lo, relro_hi; const ElfW(Dyn) *dyn; } vl_image;

static int vl_find_luajit(struct dl_phdr_info *info, size_t size, void *data)
{
    vl_image *img = (vl_image *)data;
    int i;
    (void)size;
    if (info->dlpi_name == NULL || strstr(info->dlpi_name, "libluajit") == NULL) return 0;
    img->base = info->dlpi_addr;
    for (i = 0; i < info->dlpi_phnum; i++) {
        const ElfW(Phdr) *ph = &info->dlpi_phdr[i];
        uintptr_t lo = info->dlpi_addr + ph->p_vaddr;
        if (ph->p_type == PT_LOAD && (img->lowest == 0 || lo < img->lowest)) img->lowest = lo;
        if (ph->p_type == PT_LOAD && (ph->p_flags & PF_X)) { img->code_lo = lo; img->code_hi = lo + ph->p_memsz; }
        if (ph->p_type == PT_DYNAMIC) img->dyn = (const ElfW(Dyn) *)lo;
        if (ph->p_type == PT_GNU_RELRO) { img->relro_lo = lo; img->relro_hi = lo + ph->p_memsz; }
    }
    return 1;
}

static uintptr_t vl_dptr(const vl_image *img, uintptr_t p) { return p < img->base ? p + img->base : p; }

/* Points LuaJIT's GOT slots of mmap and munmap at ours; 1 when both were found. */
static int vl_hook_got(const vl_image *img)
{
    const ElfW(Dyn) *d;
    const ElfW(Sym) *syms = NULL;
    const char *strs = NULL;
    const ElfW(Rela) *tabs[2] = { NULL, NULL };
    size_t sizes[2] = { 0, 0 };
    int t, found = 0;
    for (d = img->dyn; d->d_tag != DT_NULL; d++) {
        switch (d->d_tag) {
        case DT_SYMTAB: syms = (const ElfW(Sym) *)vl_dptr(img, d->d_un.d_ptr); break;
        case DT_STRTAB: strs = (const char *)vl_dptr(img, d->d_un.d_ptr); break;
        case DT_JMPREL: tabs[0] = (const ElfW(Rela) *)vl_dptr(img, d->d_un.d_ptr); break;
        case DT_PLTRELSZ: sizes[0] = d->d_un.d_val; break;
        case DT_RELA: tabs[1] = (const ElfW(Rela) *)vl_dptr(img, d->d_un.d_ptr); break;
        case DT_RELASZ: sizes[1] = d->d_un.d_val; break;
        }
    }
    if (syms == NULL || strs == NULL) return 0;
    for (t = 0; t < 2; t++) {
        size_t k;
        if (tabs[t] == NULL) continue;
        for (k = 0; k < sizes[t] / sizeof(ElfW(Rela)); k++) {
            const ElfW(Rela) *r = &tabs[t][k];
            unsigned long type = ELF64_R_TYPE(r->r_info);
            const char *name;
            void **slot, *ours;
            uintptr_t page;
            int relro;
            if (type != R_X86_64_JUMP_SLOT && type != R_X86_64_GLOB_DAT) continue;
            name = strs + syms[ELF64_R_SYM(r->r_info)].st_name;
            if (strcmp(name, "mmap") == 0 || strcmp(name, "mmap64") == 0) ours = (void *)vl_mcode_mmap;
            else if (strcmp(name, "munmap") == 0) ours = (void *)vl_mcode_munmap;
            else continue;
            slot = (void **)(img->base + r->r_offset);
            page = (uintptr_t)slot & ~(uintptr_t)(VL_PAGE - 1);
            relro = (uintptr_t)slot >= img->relro_lo && (uintptr_t)slot < img->relro_hi;
            if (relro && mprotect((void *)page, VL_PAGE, PROT_READ | PROT_WRITE) != 0) return 0;
            __atomic_store_n(slot, ours, __ATOMIC_SEQ_CST);
            if (relro) mprotect((void *)page, VL_PAGE, PROT_READ);
            found++;
        }
    }
    return found >= 2;
}

/*
 * Free address space within +-reach of [lo, hi), from /proc/self/maps. With at given, also the
 * place for a block: of *size bytes in the gap nearest the code, else (when no gap holds that
 * much) the largest piece of a gap, with *size cut to it.
 */
static uintptr_t vl_scan_gaps(uintptr_t lo, uintptr_t hi, uintptr_t reach, uintptr_t *size, uintptr_t *at)
{
    FILE *f = fopen("/proc/self/maps", "r");
    char line[512];
    uintptr_t prev_end = 0x10000, from = lo > reach ? lo - reach : 0, to = hi + reach, total = 0;
    uintptr_t want = size ? *size : 0, best = (uintptr_t)-1, big = 0, big_at = 0;
    if (at) *at = 0;
    if (f == NULL) return 0;
    while (fgets(line, sizeof line, f)) {
        unsigned long s, e;
        if (sscanf(line, "%lx-%lx", &s, &e) != 2) continue;
        if (s > prev_end) {
            /* The gap [prev_end, s), cut to the range; none next to the stack, which grows into it. */
            uintptr_t a = prev_end > from ? prev_end : from, b = s < to ? s : to;
            if (strstr(line, "[stack]") == NULL && a < b) {
                uintptr_t a64 = (a + 0xffff) & ~(uintptr_t)0xffff, b64 = b & ~(uintptr_t)0xffff;
                total += b - a;
                if (at && want > 0 && a64 < b64) {
                    uintptr_t below = b64 >= want ? b64 - want : 0;
                    if (b64 - a64 >= want && b64 <= lo && lo - below < best) { best = lo - below; *at = below; }
                    if (b64 - a64 >= want && a64 >= hi && a64 + want - hi < best) { best = a64 + want - hi; *at = a64; }
                    if (b64 - a64 > big && (b64 <= lo || a64 >= hi)) { big = b64 - a64; big_at = a64; }
                }
            }
        }
        if (e > prev_end) prev_end = e;
    }
    fclose(f);
    if (at && *at == 0 && big > 0) { *at = big_at; *size = big; }
    return total;
}

static vl_image g_img;

/*
 * Reserves a block of size bytes near LuaJIT's code (less when no gap there holds that much, at
 * least 256 KB) and hooks LuaJIT's mmap and munmap; returns the bytes reserved (0: no image
 * found, no room, or no hook, and LuaJIT left as it was).
 */
VL_API size_t vl_mcode_reserve(size_t size)
{
    uintptr_t at = 0;
    void *p;
    if (g_mc_pages != 0) return g_mc_pages * VL_PAGE;
    memset(&g_img, 0, sizeof g_img);
    if (!dl_iterate_phdr(vl_find_luajit, &g_img) || g_img.code_lo == 0 || g_img.dyn == NULL) return 0;
    size = (size + 0xffff) & ~(size_t)0xffff;
    if (size / VL_PAGE > VL_MAXPAGES) size = (size_t)VL_MAXPAGES * VL_PAGE;
    {
        /* Right below the library first: the start places it at the top of a large free range, so
           that is free as a rule, and taking it needs no pass over the maps. */
        uintptr_t top = (g_img.lowest ? g_img.lowest : g_img.code_lo) & ~(uintptr_t)0xffff;
        if (top > size && g_img.code_hi - (top - size) <= VL_REACH) {
            p = mmap((void *)(top - size), size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
            if (p != MAP_FAILED && (uintptr_t)p == top - size) at = top - size;
            else if (p != MAP_FAILED) munmap(p, size);
        }
    }
    if (at == 0) {
        uintptr_t want = size;
        vl_scan_gaps(g_img.code_lo, g_img.code_hi, VL_REACH, &want, &at);
        /* A smaller block when the range holds no gap of the size: still room for a few areas. */
        if (at == 0 || want < VL_MINBLOCK) return 0;
        size = want;
        p = mmap((void *)at, size, PROT_NONE, MAP_PRIVATE | MAP_ANONYMOUS | MAP_NORESERVE | MAP_FIXED_NOREPLACE, -1, 0);
        if (p == MAP_FAILED) return 0;
        if ((uintptr_t)p != at) { munmap(p, size); return 0; }
    }
    g_real_mmap = mmap;
    g_real_munmap = munmap;
    g_code_lo = g_img.code_lo;
    g_code_hi = g_img.code_hi;
    g_mc_base = at;
    __atomic_store_n(&g_mc_pages, size / VL_PAGE, __ATOMIC_SEQ_CST);
    if (!vl_hook_got(&g_img)) {
        /* Only part hooked would be worse than none: nothing of the block is in use yet. */
        g_mc_pages = 0;
        munmap(p, size);
        return 0;
    }
    return size;
}

/* Bytes of the reserved block not holding machine code now (0 without a block). */
VL_API size_t vl_mcode_room(void)
{
    uintptr_t i, n = 0;
    pthread_mutex_lock(&g_mc_lock);
    for (i = 0; i < g_mc_pages; i++) if (!vl_used(i)) n++;
    pthread_mutex_unlock(&g_mc_lock);
    return n * VL_PAGE;
}

/* Free address space within LuaJIT's reach of its code (what its own probing could still find). */
VL_API size_t vl_mcode_window_free(void)
{
    vl_image img;
    memset(&img, 0, sizeof img);
    if (!dl_iterate_phdr(vl_find_luajit, &img) || img.code_lo == 0) return 0;
    return vl_scan_gaps(img.code_lo, img.code_hi, VL_WINDOW, NULL, NULL);
}
#else
VL_API size_t vl_mcode_reserve(size_t size) { (void)size; return 0; }
VL_API size_t vl_mcode_room(void) { return 0; }
VL_API size_t vl_mcode_window_free(void) { return 0; }
#endif

/* ---- stand-in modules ---------------------------------------------------------------------- */

static const luaL_Reg vl_nofuncs[] = { { NULL, NULL } };

static int vl_module(lua_State *L, const char *name, int global)
{
    if (global) luaL_register(L, name, vl_nofuncs);
    else lua_newtable(L);
    lua_pushstring(L, name);
    lua_setfield(L, -2, "_NAME");
    return 1;
}

VL_API int luaopen_pb(lua_State *L) { return vl_module(L, "pb", 1); }
VL_API int luaopen_struct(lua_State *L) { return vl_module(L, "struct", 1); }
VL_API int luaopen_sproto_core(lua_State *L) { return vl_module(L, "sproto.core", 0); }
VL_API int luaopen_crypt(lua_State *L) { return vl_module(L, "crypt", 0); }
VL_API int luaopen_mathS(lua_State *L) { return vl_module(L, "mathS", 0); }

/*
 * Native side of the engine's Lua binding layer.
 *
 * Managed code never raises a Lua error itself: a published function returns a negative count
 * with its message on top of the stack, and the trampoline below raises the error once the
 * managed frame has returned. The remaining helpers fold several stack operations into one
 * native call for the hot paths (object push and lookup, value-type tables, protected calls).
 */
#include <stdint.h>
#include <string.h>
#include <lua.h>
#include <lauxlib.h>

#define VL_API __attribute__((visibility("default")))

typedef int (*vl_dispatch_fn)(lua_State *L, int32_t id);
static vl_dispatch_fn g_dispatch;

VL_API void vl_set_dispatch(vl_dispatch_fn fn) { g_dispatch = fn; }

static int vl_trampoline(lua_State *L)
{
    int32_t id = (int32_t)(intptr_t)lua_touserdata(L, lua_upvalueindex(1));
    int n = g_dispatch(L, id);
    if (n < 0) return lua_error(L); /* the message is on top of the stack */
    return n;
}

/* Pushes the published function with this dispatch id. */
VL_API void vl_pushfunction(lua_State *L, int32_t id)
{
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

/* Runs a lua_CFunction (a module's open function) in protected mode, leaving nresults. */
VL_API int vl_pcallcfunction(lua_State *L, lua_CFunction fn, int nresults, int tbref)
{
    lua_pushcfunction(L, fn);
    return vl_pcall(L, 0, nresults, tbref);
}

/* ---- object handles ---------------------------------------------------------------------- */

typedef struct { int32_t handle; int32_t reserved; uint64_t magic; } vl_object;
#define VL_MAGIC 0x56414e544f524c55ull

/* The handle held by one of our object userdata, or -1 for any other value. */
VL_API int32_t vl_tohandle(lua_State *L, int idx)
{
    vl_object *o;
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

/* ---- value-type tables ------------------------------------------------------------------- */

/* Reads numeric fields of a table by name; returns how many were numbers, -1 if not a table. */
VL_API int vl_getnumbers(lua_State *L, int idx, const char *const *names, int n, double *out)
{
    int i, got = 0;
    if (lua_type(L, idx) != LUA_TTABLE) return -1;
    if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(L) + idx + 1;
    for (i = 0; i < n; i++) {
        lua_pushstring(L, names[i]);
        lua_rawget(L, idx);
        if (lua_type(L, -1) == LUA_TNUMBER) { out[i] = lua_tonumber(L, -1); got++; }
        else out[i] = 0;
        lua_pop(L, 1);
    }
    return got;
}

/* Pushes a new table with numeric fields and the shared metatable kept under mtref. */
VL_API void vl_newvalue(lua_State *L, const char *const *names, int n, const double *vals, int mtref)
{
    int i;
    lua_createtable(L, 0, n);
    for (i = 0; i < n; i++) {
        lua_pushstring(L, names[i]);
        lua_pushnumber(L, vals[i]);
        lua_rawset(L, -3);
    }
    if (mtref > 0) {
        lua_rawgeti(L, LUA_REGISTRYINDEX, mtref);
        lua_setmetatable(L, -2);
    }
}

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

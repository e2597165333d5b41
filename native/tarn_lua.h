/* The few Lua 5.1 C API declarations the shim uses. Both LuaJIT and PUC Lua 5.1 export them;
 * the library is loaded globally by the managed side before this shim, so nothing is linked. */
#ifndef TARN_LUA_H
#define TARN_LUA_H

#include <stddef.h>

typedef struct lua_State lua_State;
typedef int (*lua_CFunction)(lua_State *L);
typedef double lua_Number;
typedef ptrdiff_t lua_Integer;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))

#define LUA_TNIL 0
#define LUA_TLIGHTUSERDATA 2
#define LUA_TNUMBER 3
#define LUA_TSTRING 4
#define LUA_TTABLE 5
#define LUA_TFUNCTION 6
#define LUA_TUSERDATA 7

typedef struct luaL_Reg {
  const char *name;
  lua_CFunction func;
} luaL_Reg;

int lua_gettop(lua_State *L);
void lua_settop(lua_State *L, int idx);
void lua_pushvalue(lua_State *L, int idx);
void lua_replace(lua_State *L, int idx);
void lua_remove(lua_State *L, int idx);
int lua_type(lua_State *L, int idx);
int lua_rawequal(lua_State *L, int idx1, int idx2);
void *lua_touserdata(lua_State *L, int idx);
lua_Number lua_tonumber(lua_State *L, int idx);
const char *lua_tolstring(lua_State *L, int idx, size_t *len);
int lua_error(lua_State *L);
int lua_yield(lua_State *L, int nresults);
void lua_pushnil(lua_State *L);
void lua_pushnumber(lua_State *L, lua_Number n);
void lua_pushlstring(lua_State *L, const char *s, size_t l);
void lua_pushstring(lua_State *L, const char *s);
const char *lua_pushfstring(lua_State *L, const char *fmt, ...);
void lua_pushlightuserdata(lua_State *L, void *p);
void lua_rawget(lua_State *L, int idx);
void lua_rawset(lua_State *L, int idx);
void lua_createtable(lua_State *L, int narr, int nrec);
void *lua_newuserdata(lua_State *L, size_t sz);
int lua_getmetatable(lua_State *L, int objindex);
lua_CFunction lua_tocfunction(lua_State *L, int idx);
const char *lua_getupvalue(lua_State *L, int funcindex, int n);
void lua_call(lua_State *L, int nargs, int nresults);
int lua_toboolean(lua_State *L, int idx);
void lua_pushboolean(lua_State *L, int b);
void lua_rawseti(lua_State *L, int idx, int n);
void lua_rawgeti(lua_State *L, int idx, int n);
size_t lua_objlen(lua_State *L, int idx);
const char *lua_setupvalue(lua_State *L, int funcindex, int n);

int luaL_error(lua_State *L, const char *fmt, ...);
int luaL_argerror(lua_State *L, int numarg, const char *extramsg);
lua_Number luaL_checknumber(lua_State *L, int numArg);
lua_Integer luaL_optinteger(lua_State *L, int nArg, lua_Integer def);
const char *luaL_checklstring(lua_State *L, int numArg, size_t *l);
void luaL_register(lua_State *L, const char *libname, const luaL_Reg *l);

#define lua_pop(L, n) lua_settop(L, -(n)-1)
#define lua_isnil(L, n) (lua_type(L, (n)) == LUA_TNIL)

/* Keys of the hidden getter and setter tables in every class table. */
extern char tarn_getters_key;
extern char tarn_setters_key;

#endif

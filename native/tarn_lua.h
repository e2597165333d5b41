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
int lua_setmetatable(lua_State *L, int objindex);
void lua_pushcclosure(lua_State *L, lua_CFunction fn, int n);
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

/* Light userdata keys. Sized like an object box and zeroed, so that a key a script pushes into
 * __index by hand reads as "not an object" (see tarn_index). */
typedef struct tarn_key {
  char bytes[16];
} tarn_key;

/* Keys of the hidden getter and setter tables in every class table. */
extern tarn_key tarn_getters_key;
extern tarn_key tarn_setters_key;

#define TARN_MAGIC 0x5441524E

/* A getter gets the object slot of argument 1 (-1 when it is not an object of the runtime). */
typedef int (*tarn_getter)(lua_State *L, int slot);

/* A cached member: a getter, or (getter NULL) a constant number. */
typedef struct tarn_entry {
  const char *name;
  tarn_getter getter;
  lua_Number number;
} tarn_entry;

/* The C side of a class table: the variables and constants found for names read on its objects. */
typedef struct tarn_class {
  unsigned generation;
  unsigned count;
  unsigned mask;
  tarn_entry *entries;
} tarn_class;

/* The userdata of an object; ObjectTranslator.Box has the same layout. cls is the tarn_class of
 * the class table the object got as its metatable (NULL for other metatables). */
typedef struct tarn_box {
  int slot;
  int magic;
  tarn_class *cls;
} tarn_box;

extern unsigned tarn_generation;

static inline size_t tarn_hash(const char *name) {
  unsigned long long x = (unsigned long long)(size_t)name;
  x ^= x >> 29;
  x *= 0x9E3779B97F4A7C15ull;
  return (size_t)(x >> 32);
}

/* Inline: it sits on every property read. */
static inline const tarn_entry *tarn_cache_find(const tarn_class *cls, const char *name) {
  size_t i;
  if (cls->entries == NULL || cls->generation != __atomic_load_n(&tarn_generation, __ATOMIC_RELAXED))
    return NULL;
  for (i = tarn_hash(name) & cls->mask;; i = (i + 1) & cls->mask) {
    const tarn_entry *e = &cls->entries[i];
    if (e->name == name)
      return e;
    if (e->name == NULL)
      return NULL;
  }
}
void tarn_cache_add(lua_State *L, tarn_class *cls, int name_index, tarn_getter getter, lua_Number number);
void tarn_cache_invalidate(void);
tarn_class *tarn_class_of(lua_State *L, int idx);
int tarn_registry_table(lua_State *L, void *key, int narr, int nrec);

#endif

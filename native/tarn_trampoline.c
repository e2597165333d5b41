/* Managed functions must never raise a Lua error themselves: longjmp and LuaJIT's unwinder cannot
 * cross .NET frames. A managed function leaves its message on the stack and returns a sentinel;
 * these trampolines raise (or yield) only after the managed frame has returned. */
#include <pthread.h>
#include <stdint.h>
#include "tarn_lua.h"

#define TARN_RAISE (-1)
#define TARN_YIELD (-2)

typedef int (*tarn_managed)(lua_State *L);

tarn_key tarn_getters_key;
tarn_key tarn_setters_key;

/* Out of line, so that each fixed trampoline below is a load and a jump. */
__attribute__((noinline)) static int tarn_run(lua_State *L, tarn_managed fn) {
  int n = fn(L);
  if (n >= 0)
    return n;
  if (n == TARN_YIELD)
    return lua_yield(L, 0);
  return lua_error(L);
}

/* Upvalue 1: the managed function pointer as a light userdata. */
int tarn_trampoline(lua_State *L) { return tarn_run(L, (tarn_managed)lua_touserdata(L, lua_upvalueindex(1))); }

/* Trampolines bound to one managed function each, process-wide: the call reads its function from a fixed
 * slot instead of an upvalue through the API. Once all are bound, functions go through tarn_trampoline. */
#define TARN_FIXED 4096
static tarn_managed tarn_fixed_fn[TARN_FIXED];
static void *tarn_fixed_key[TARN_FIXED * 2];
static unsigned short tarn_fixed_at[TARN_FIXED * 2];
static unsigned tarn_fixed_count;
static pthread_mutex_t tarn_fixed_lock = PTHREAD_MUTEX_INITIALIZER;

#define TARN_T(n) static int tarn_t##n(lua_State *L) { return tarn_run(L, tarn_fixed_fn[n]); }
#define TARN_T16(p) TARN_T(p##0) TARN_T(p##1) TARN_T(p##2) TARN_T(p##3) TARN_T(p##4) TARN_T(p##5) TARN_T(p##6) TARN_T(p##7) \
  TARN_T(p##8) TARN_T(p##9) TARN_T(p##a) TARN_T(p##b) TARN_T(p##c) TARN_T(p##d) TARN_T(p##e) TARN_T(p##f)
#define TARN_T256(p) TARN_T16(p##0) TARN_T16(p##1) TARN_T16(p##2) TARN_T16(p##3) TARN_T16(p##4) TARN_T16(p##5) TARN_T16(p##6) \
  TARN_T16(p##7) TARN_T16(p##8) TARN_T16(p##9) TARN_T16(p##a) TARN_T16(p##b) TARN_T16(p##c) TARN_T16(p##d) TARN_T16(p##e) TARN_T16(p##f)
TARN_T256(0x0) TARN_T256(0x1) TARN_T256(0x2) TARN_T256(0x3) TARN_T256(0x4) TARN_T256(0x5) TARN_T256(0x6) TARN_T256(0x7)
TARN_T256(0x8) TARN_T256(0x9) TARN_T256(0xa) TARN_T256(0xb) TARN_T256(0xc) TARN_T256(0xd) TARN_T256(0xe) TARN_T256(0xf)

#define TARN_P(n) tarn_t##n,
#define TARN_P16(p) TARN_P(p##0) TARN_P(p##1) TARN_P(p##2) TARN_P(p##3) TARN_P(p##4) TARN_P(p##5) TARN_P(p##6) TARN_P(p##7) \
  TARN_P(p##8) TARN_P(p##9) TARN_P(p##a) TARN_P(p##b) TARN_P(p##c) TARN_P(p##d) TARN_P(p##e) TARN_P(p##f)
#define TARN_P256(p) TARN_P16(p##0) TARN_P16(p##1) TARN_P16(p##2) TARN_P16(p##3) TARN_P16(p##4) TARN_P16(p##5) TARN_P16(p##6) \
  TARN_P16(p##7) TARN_P16(p##8) TARN_P16(p##9) TARN_P16(p##a) TARN_P16(p##b) TARN_P16(p##c) TARN_P16(p##d) TARN_P16(p##e) TARN_P16(p##f)
static const lua_CFunction tarn_fixed[TARN_FIXED] = {
  TARN_P256(0x0) TARN_P256(0x1) TARN_P256(0x2) TARN_P256(0x3) TARN_P256(0x4) TARN_P256(0x5) TARN_P256(0x6) TARN_P256(0x7)
  TARN_P256(0x8) TARN_P256(0x9) TARN_P256(0xa) TARN_P256(0xb) TARN_P256(0xc) TARN_P256(0xd) TARN_P256(0xe) TARN_P256(0xf)
};

/* The trampoline bound to fn (the same one for every call with fn), or NULL when none is left. */
lua_CFunction tarn_fixed_trampoline(void *fn) {
  uint64_t h = (uint64_t)(uintptr_t)fn;
  size_t i;
  lua_CFunction result = NULL;
  h ^= h >> 29;
  h *= 0x9E3779B97F4A7C15ull;
  pthread_mutex_lock(&tarn_fixed_lock);
  for (i = (size_t)(h >> 32) & (TARN_FIXED * 2 - 1);; i = (i + 1) & (TARN_FIXED * 2 - 1)) {
    if (tarn_fixed_key[i] == fn) {
      result = tarn_fixed[tarn_fixed_at[i]];
      break;
    }
    if (tarn_fixed_key[i] == NULL) {
      if (tarn_fixed_count < TARN_FIXED) {
        tarn_fixed_fn[tarn_fixed_count] = (tarn_managed)fn;
        tarn_fixed_key[i] = fn;
        tarn_fixed_at[i] = (unsigned short)tarn_fixed_count;
        result = tarn_fixed[tarn_fixed_count++];
      }
      break;
    }
  }
  pthread_mutex_unlock(&tarn_fixed_lock);
  return result;
}

static int tarn_finish(lua_State *L, int n) {
  if (n >= 0)
    return n;
  return lua_error(L);
}

void *tarn_trampoline_address(void) { return (void *)tarn_trampoline; }
void *tarn_getters(void) { return &tarn_getters_key; }
void *tarn_setters(void) { return &tarn_setters_key; }

/* Member lookup on class objects and class tables: the class table itself, its getters, then the
 * base chain (the class table's metatable). A class table starts at itself, so static variables
 * resolve through the same path as instance ones. */
static int tarn_start(lua_State *L) {
  if (lua_type(L, 1) == LUA_TTABLE) {
    lua_pushvalue(L, 1);
    return 1;
  }
  return lua_getmetatable(L, 1);
}

static const char *tarn_keyname(lua_State *L) {
  return lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, NULL) : "?";
}

/* Getters and setters are stored as light userdata holding the managed function itself, so a
 * member read calls it in place: one C frame, no closure to look into, no lua_call.
 * Upvalues of a class's __newindex (and, unused, of its __index): 1 the class table, 2 its setter
 * (getter) table. An object's own class is the common case; its setter table comes from the upvalue
 * without a lookup. */
static int tarn_own(lua_State *L, int start) {
  return lua_rawequal(L, start, lua_upvalueindex(1));
}

/* Every change to what a lookup can find goes through here: registration, __newindex into a class
 * table and the runtime's table writes. Method values in class tables are never cached (scripts
 * overwrite those with plain assignments, which no metamethod sees), so those need no call. */
void tarn_members_changed(lua_State *L) {
  (void)L;
  tarn_cache_invalidate();
}

/* The object box at 1, or NULL. Only objects, class tables and what scripts pass by hand reach a
 * class's __index; light userdata scripts can get hold of point at readable memory of at least a
 * box's size (keys, class data, function code), none of which carries the magic. */
static tarn_box *tarn_box_at(lua_State *L) {
  tarn_box *box = (tarn_box *)lua_touserdata(L, 1);
  return box != NULL && box->magic == TARN_MAGIC ? box : NULL;
}

int tarn_index(lua_State *L) {
  int slot = -1;
  tarn_class *cls = NULL;
  void *getter;
  tarn_box *box = tarn_box_at(L);
  if (box != NULL) {
    /* The hot path: a variable or constant of an object, found in its class's cache. */
    slot = box->slot;
    if (box->cls != NULL && lua_type(L, 2) == LUA_TSTRING) {
      const tarn_entry *cached = tarn_cache_find(box->cls, lua_tolstring(L, 2, NULL));
      if (cached != NULL) {
        if (cached->getter != NULL)
          return tarn_finish(L, cached->getter(L, slot));
        lua_pushnumber(L, cached->number);
        return 1;
      }
      cls = box->cls;
    }
  }
  if (!tarn_start(L))
    return 0;
  /* Fill the cache only from a lookup over the very class it belongs to. */
  if (cls != NULL && tarn_class_of(L, -1) != cls)
    cls = NULL;
  /* The full lookup; relative indices only: the start table stays on top between lookups. */
  for (;;) {
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    if (!lua_isnil(L, -1))
      return 1;
    lua_pop(L, 1);
    lua_pushlightuserdata(L, &tarn_getters_key);
    lua_rawget(L, -2);
    if (lua_type(L, -1) != LUA_TTABLE) {
      lua_pop(L, 1);
      goto next;
    }
    lua_pushvalue(L, 2);
    lua_rawget(L, -2);
    /* Getter tables hold light userdata, numbers and functions: a non-NULL pointer is a getter. */
    getter = lua_touserdata(L, -1);
    if (getter != NULL) {
      if (cls != NULL)
        tarn_cache_add(L, cls, 2, (tarn_getter)getter, 0);
      /* The getter returns the value it pushes on top. */
      return tarn_finish(L, ((tarn_getter)getter)(L, slot));
    }
    switch (lua_type(L, -1)) {
    case LUA_TFUNCTION:
      lua_pushvalue(L, 1);
      lua_call(L, 1, 1);
      return 1;
    case LUA_TNIL:
      lua_pop(L, 2);
      break;
    case LUA_TNUMBER:
      if (cls != NULL)
        tarn_cache_add(L, cls, 2, NULL, lua_tonumber(L, -1));
      return 1; /* a constant */
    default:
      return 1;
    }
  next:
    if (!lua_getmetatable(L, -1))
      return 0;
    lua_replace(L, -2);
  }
}

static void tarn_setters_of(lua_State *L, int start, int own) {
  if (own) {
    lua_pushvalue(L, lua_upvalueindex(2));
  } else {
    lua_pushlightuserdata(L, &tarn_setters_key);
    lua_rawget(L, start);
  }
}

int tarn_newindex(lua_State *L) {
  int own;
  lua_settop(L, 3);
  if (!tarn_start(L))
    return 0;
  own = tarn_own(L, 4);
  for (;;) {
    tarn_setters_of(L, 4, own);
    if (lua_type(L, -1) == LUA_TTABLE) {
      lua_pushvalue(L, 2);
      lua_rawget(L, -2);
      switch (lua_type(L, -1)) {
      case LUA_TLIGHTUSERDATA: {
        tarn_managed fn = (tarn_managed)lua_touserdata(L, -1);
        lua_settop(L, 3);
        lua_remove(L, 2);
        tarn_finish(L, fn(L));
        return 0;
      }
      case LUA_TFUNCTION:
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
        return 0;
      default:
        break;
      }
      lua_pop(L, 1);
    }
    lua_pop(L, 1);
    own = 0;
    lua_pushlightuserdata(L, &tarn_getters_key);
    lua_rawget(L, 4);
    if (lua_type(L, -1) == LUA_TTABLE) {
      lua_pushvalue(L, 2);
      lua_rawget(L, -2);
      if (!lua_isnil(L, -1))
        return luaL_error(L, "field or property %s is read-only", tarn_keyname(L));
      lua_pop(L, 1);
    }
    lua_pop(L, 1);
    if (!lua_getmetatable(L, 4))
      break;
    lua_replace(L, 4);
  }
  if (lua_type(L, 1) == LUA_TTABLE) {
    /* Scripts may add their own fields to class tables. */
    lua_settop(L, 3);
    lua_rawset(L, 1);
    tarn_members_changed(L);
    return 0;
  }
  return luaL_error(L, "field or property %s does not exist", tarn_keyname(L));
}

void *tarn_index_address(void) { return (void *)tarn_index; }
void *tarn_newindex_address(void) { return (void *)tarn_newindex; }

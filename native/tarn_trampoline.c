/* Managed functions must never raise a Lua error themselves: longjmp and LuaJIT's unwinder cannot
 * cross .NET frames. A managed function leaves its message on the stack and returns a sentinel;
 * these trampolines raise (or yield) only after the managed frame has returned. */
#include "tarn_lua.h"

#define TARN_RAISE (-1)
#define TARN_YIELD (-2)

typedef int (*tarn_managed)(lua_State *L);

tarn_key tarn_getters_key;
tarn_key tarn_setters_key;

/* Upvalue 1: the managed function pointer as a light userdata. */
int tarn_trampoline(lua_State *L) {
  tarn_managed fn = (tarn_managed)lua_touserdata(L, lua_upvalueindex(1));
  int n = fn(L);
  if (n >= 0)
    return n;
  if (n == TARN_YIELD)
    return lua_yield(L, 0);
  return lua_error(L);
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
 * Upvalues of a class's __index: 1 the class table, 2 its member cache; of its __newindex: 1 the
 * class table, 2 its setter table. An object's own class is the common case; its table comes from
 * the upvalue without a lookup. */
static int tarn_own(lua_State *L, int start) {
  return lua_rawequal(L, start, lua_upvalueindex(1));
}

/* The member cache of a class maps a name, as read on objects of that very class, to the getter or
 * constant the lookup over the base chain found in a getter table, so a variable is found in one
 * lookup. Values in class tables are not cached: scripts overwrite those with plain assignments,
 * which no metamethod sees. Getter tables change only by registration, and a name a script adds to
 * a class table is added through __newindex (or the runtime's table writes); each of these empties
 * every cache of the state (tarn_members_changed). Entries are filled on first use. */
char tarn_classes_key;
char tarn_filled_key;

/* Appends the __index closure on top to the state's list of member caches; leaves the stack as it was. */
void tarn_class_added(lua_State *L) {
  tarn_registry_table(L, &tarn_classes_key, 64, 0);
  lua_pushvalue(L, -2);
  lua_rawseti(L, -2, (int)lua_objlen(L, -2) + 1);
  lua_pop(L, 1);
}

void tarn_members_changed(lua_State *L) {
  int i, n;
  tarn_cache_invalidate();
  lua_pushlightuserdata(L, &tarn_filled_key);
  lua_rawget(L, LUA_REGISTRYINDEX);
  if (!lua_toboolean(L, -1)) {
    lua_pop(L, 1);
    return;
  }
  lua_pop(L, 1);
  lua_pushlightuserdata(L, &tarn_filled_key);
  lua_pushboolean(L, 0);
  lua_rawset(L, LUA_REGISTRYINDEX);
  lua_pushlightuserdata(L, &tarn_classes_key);
  lua_rawget(L, LUA_REGISTRYINDEX);
  n = (int)lua_objlen(L, -1);
  for (i = 1; i <= n; i++) {
    lua_rawgeti(L, -1, i);
    lua_createtable(L, 0, 0);
    lua_setupvalue(L, -2, 2);
    lua_pop(L, 1);
  }
  lua_pop(L, 1);
}

/* Caches the value on top under the key at 2. */
static void tarn_fill(lua_State *L) {
  int value = lua_gettop(L);
  lua_pushvalue(L, 2);
  lua_pushvalue(L, value);
  lua_rawset(L, lua_upvalueindex(2));
  lua_pushlightuserdata(L, &tarn_filled_key);
  lua_pushboolean(L, 1);
  lua_rawset(L, LUA_REGISTRYINDEX);
}

/* The object box at 1, or NULL. Only objects, class tables and what scripts pass by hand reach a
 * class's __index; light userdata scripts can get hold of point at readable memory of at least a
 * box's size (keys, class data, function code), none of which carries the magic. */
static tarn_box *tarn_box_at(lua_State *L) {
  tarn_box *box = (tarn_box *)lua_touserdata(L, 1);
  return box != NULL && box->magic == TARN_MAGIC ? box : NULL;
}

int tarn_index(lua_State *L) {
  int own = 0, fill, slot = -1;
  tarn_class *cls = NULL;
  void *getter;
  tarn_box *box = tarn_box_at(L);
  if (box != NULL) {
    /* The hot path: a property of an object, found in its class's getter cache. */
    slot = box->slot;
    cls = box->cls;
    if (cls != NULL && lua_type(L, 2) == LUA_TSTRING) {
      tarn_getter cached = tarn_cache_find(cls, lua_tolstring(L, 2, NULL));
      if (cached != NULL)
        return tarn_finish(L, cached(L, slot));
    } else {
      cls = NULL;
    }
  }
  if (lua_type(L, 1) == LUA_TUSERDATA) {
    if (!lua_getmetatable(L, 1))
      return 0;
    /* Fill the getter cache only for a lookup over the very class the cache belongs to. */
    if (cls != NULL && tarn_class_of(L, -1) != cls)
      cls = NULL;
    own = tarn_own(L, -1);
    if (own) {
      lua_pushvalue(L, 2);
      lua_rawget(L, lua_upvalueindex(2));
      getter = lua_touserdata(L, -1);
      if (getter != NULL) {
        if (cls != NULL)
          tarn_cache_add(L, cls, 2, (tarn_getter)getter);
        return tarn_finish(L, ((tarn_getter)getter)(L, slot));
      }
      if (!lua_isnil(L, -1))
        return 1;
      lua_pop(L, 1);
    }
  } else if (!tarn_start(L)) {
    return 0;
  }
  /* The full lookup; relative indices only: the start table stays on top between lookups. */
  fill = own;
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
      if (fill)
        tarn_fill(L);
      if (cls != NULL)
        tarn_cache_add(L, cls, 2, (tarn_getter)getter);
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
    default:
      if (fill)
        tarn_fill(L);
      return 1; /* a constant */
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

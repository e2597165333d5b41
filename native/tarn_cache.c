/* The member cache of a class: maps a member name, as read on objects of that class, to the getter
 * or constant the lookup over the base chain found in a getter table, so that a property read costs a hash probe instead of table
 * lookups through the C API (each of which resolves its stack index out of line in LuaJIT).
 *
 * Names are the interned string data of the key: Lua 5.1 and LuaJIT intern every string and never
 * move objects, so equal names share one pointer. A cached name is anchored in the registry, so its
 * pointer cannot be reused by another string while an entry holds it.
 *
 * Any change to a class's members bumps one process-wide generation; a cache from an older
 * generation reads as empty and is cleared on its next fill. Changes of one state thereby also
 * empty the caches of others, which costs a refill and nothing else. */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>
#include "tarn_lua.h"

unsigned tarn_generation = 1;
static tarn_key tarn_names_key;
static tarn_key tarn_class_key;
static tarn_key tarn_class_meta_key;

static unsigned current_generation(void) { return __atomic_load_n(&tarn_generation, __ATOMIC_RELAXED); }

void tarn_cache_invalidate(void) { __atomic_add_fetch(&tarn_generation, 1, __ATOMIC_RELAXED); }

static void tarn_cache_put(tarn_class *cls, const tarn_entry *entry) {
  size_t i;
  for (i = tarn_hash(entry->name) & cls->mask;; i = (i + 1) & cls->mask) {
    tarn_entry *e = &cls->entries[i];
    if (e->name == NULL)
      cls->count++;
    if (e->name == NULL || e->name == entry->name) {
      *e = *entry;
      return;
    }
  }
}

/* Caches a getter or constant for the string at name_index; a failed allocation only leaves it uncached. */
void tarn_cache_add(lua_State *L, tarn_class *cls, int name_index, tarn_getter getter, lua_Number number) {
  tarn_entry entry;
  entry.name = lua_tolstring(L, name_index, NULL);
  entry.getter = getter;
  entry.number = number;
  unsigned generation = current_generation();
  if (cls->generation != generation) {
    if (cls->entries != NULL)
      memset(cls->entries, 0, (cls->mask + 1) * sizeof(tarn_entry));
    cls->count = 0;
    cls->generation = generation;
  }
  if (cls->entries == NULL || (cls->count + 1) * 4 > (cls->mask + 1) * 3) {
    unsigned capacity = cls->entries == NULL ? 16 : (cls->mask + 1) * 2;
    tarn_entry *old = cls->entries;
    unsigned old_capacity = old == NULL ? 0 : cls->mask + 1, i;
    tarn_entry *entries = (tarn_entry *)calloc(capacity, sizeof(tarn_entry));
    if (entries == NULL)
      return;
    cls->entries = entries;
    cls->mask = capacity - 1;
    cls->count = 0;
    for (i = 0; i < old_capacity; i++)
      if (old[i].name != NULL)
        tarn_cache_put(cls, &old[i]);
    free(old);
  }

  tarn_registry_table(L, &tarn_names_key, 0, 64);
  lua_pushvalue(L, name_index);
  lua_pushboolean(L, 1);
  lua_rawset(L, -3);
  lua_pop(L, 1);
  tarn_cache_put(cls, &entry);
}

/* Pushes the registry table under key, creating it when missing; returns 1 when it was created. */
int tarn_registry_table(lua_State *L, void *key, int narr, int nrec) {
  lua_pushlightuserdata(L, key);
  lua_rawget(L, LUA_REGISTRYINDEX);
  if (lua_type(L, -1) == LUA_TTABLE)
    return 0;
  lua_pop(L, 1);
  lua_createtable(L, narr, nrec);
  lua_pushlightuserdata(L, key);
  lua_pushvalue(L, -2);
  lua_rawset(L, LUA_REGISTRYINDEX);
  return 1;
}

static int tarn_class_gc(lua_State *L) {
  tarn_class *cls = (tarn_class *)lua_touserdata(L, 1);
  if (cls != NULL) {
    free(cls->entries);
    cls->entries = NULL;
  }
  return 0;
}

/* Gives the class table on top its tarn_class; leaves the stack as it was. */
void tarn_class_new(lua_State *L) {
  tarn_class *cls;
  lua_pushlightuserdata(L, &tarn_class_key);
  cls = (tarn_class *)lua_newuserdata(L, sizeof(tarn_class));
  memset(cls, 0, sizeof(tarn_class));
  if (tarn_registry_table(L, &tarn_class_meta_key, 0, 1)) {
    lua_pushstring(L, "__gc");
    lua_pushcclosure(L, tarn_class_gc, 0);
    lua_rawset(L, -3);
  }
  lua_setmetatable(L, -2);
  lua_rawset(L, -3);
}

/* The tarn_class of the class table at idx; NULL for any other value. */
tarn_class *tarn_class_of(lua_State *L, int idx) {
  tarn_class *cls;
  if (lua_type(L, idx) != LUA_TTABLE)
    return NULL;
  lua_pushlightuserdata(L, &tarn_class_key);
  lua_rawget(L, idx < 0 && idx > LUA_REGISTRYINDEX ? idx - 1 : idx);
  cls = (tarn_class *)lua_touserdata(L, -1);
  lua_pop(L, 1);
  return cls;
}

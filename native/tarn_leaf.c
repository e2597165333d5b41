/* Compiled C leaves, registered as plain C functions: the floor that the binding's calls are measured against. */
#include "tarn_lua.h"

/* a + b: what the binding's static call does, without its checks. */
int tarn_leaf_add(lua_State *L) {
  lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
  return 1;
}

/* __index of a userdata holding one number: what a property read does, without finding the object. */
int tarn_leaf_index(lua_State *L) {
  lua_pushnumber(L, *(const lua_Number *)lua_touserdata(L, 1));
  return 1;
}

/* The same __index telling its one member by the key, as any __index must: a string key whose text is the
 * member's name reads the number, every other key reads nil. No more than that: one type test, the string's
 * data and length, one compare. */
int tarn_leaf_index_named(lua_State *L) {
  size_t len;
  const char *key;
  if (lua_type(L, 2) != LUA_TSTRING)
    return 0;
  key = lua_tolstring(L, 2, &len);
  if (len != 1 || key[0] != 'X')
    return 0;
  lua_pushnumber(L, *(const lua_Number *)lua_touserdata(L, 1));
  return 1;
}

/* __index calling a managed getter for the one member it serves: a binding's property read without telling
 * the member by its key. Two of them, so that a trivial getter and a generated one can be set side by side. */
static tarn_getter tarn_leaf_getter[2];
static int tarn_leaf_slot[2];
void tarn_leaf_set_getter(int which, void *getter, int slot) {
  tarn_leaf_getter[which & 1] = (tarn_getter)getter;
  tarn_leaf_slot[which & 1] = slot;
}
static int tarn_leaf_call(lua_State *L, int which) {
  int n = tarn_leaf_getter[which](L, tarn_leaf_slot[which]);
  return n >= 0 ? n : lua_error(L);
}
int tarn_leaf_index_getter0(lua_State *L) { return tarn_leaf_call(L, 0); }
int tarn_leaf_index_getter1(lua_State *L) { return tarn_leaf_call(L, 1); }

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

/* __index calling a managed getter for the one member it serves: the shape of a binding's property read
 * without telling the member by its key or finding the object. */
static tarn_getter tarn_leaf_getter;
void tarn_leaf_set_getter(void *getter) { tarn_leaf_getter = (tarn_getter)getter; }
int tarn_leaf_index_managed(lua_State *L) {
  int n = tarn_leaf_getter(L, 1);
  return n >= 0 ? n : lua_error(L);
}

/* Platform modules the scripts expect to find loaded. Only their open functions exist here;
 * their members come with the features that use them. */
#include "tarn_lua.h"

static const luaL_Reg no_funcs[] = {{NULL, NULL}};

/* Stand-in: the module's members, with the feature that uses it. */
int luaopen_protobuf_c(lua_State *L) {
  luaL_register(L, "protobuf_c", no_funcs);
  return 1;
}

/* Stand-in: the module's members, with the feature that uses it. */
int luaopen_libconapi(lua_State *L) {
  luaL_register(L, "libconapi", no_funcs);
  return 1;
}

/* Stand-in: the module's members, with the feature that uses it. */
int luaopen_profiler(lua_State *L) {
  luaL_register(L, "profiler", no_funcs);
  return 1;
}

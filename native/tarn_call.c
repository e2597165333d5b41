/* Leaf helpers that fold several C API calls of a hot managed path into one transition. None of
 * them allocates, runs a metamethod, raises or calls back. */
#include "tarn_lua.h"

/* The object slot a userdata of the runtime carries; -1 for any other value. */
int tarn_slot(lua_State *L, int idx) {
  tarn_box *box;
  if (lua_type(L, idx) != LUA_TUSERDATA)
    return -1;
  box = (tarn_box *)lua_touserdata(L, idx);
  return box->magic == TARN_MAGIC ? box->slot : -1;
}

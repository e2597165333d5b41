/* The "struct" module: binary packing compatible with the classic Lua struct library.
 * Formats: < > = (byte order), ![n] (maximum alignment), x (pad byte), b B h H i[n] I[n] l L
 * (integers), f d (floats), c[n] (fixed string; c0: whole string / previous number as length),
 * s and z (zero-terminated string), spaces ignored. */
#include <string.h>
#include "tarn_lua.h"

#define MAXINTSIZE 8
#define MAXALIGN 8

typedef struct {
  int little;
  int align;
} header;

static int native_little(void) {
  int one = 1;
  return *(char *)&one == 1;
}

static int is_digit(char c) { return c >= '0' && c <= '9'; }

static int getnum(const char **fmt, int df) {
  if (!is_digit(**fmt))
    return df;
  int a = 0;
  do {
    a = a * 10 + (*((*fmt)++) - '0');
  } while (is_digit(**fmt) && a < 100000);
  return a;
}

static size_t optsize(lua_State *L, char opt, const char **fmt) {
  switch (opt) {
  case 'b': case 'B': return 1;
  case 'h': case 'H': return sizeof(short);
  case 'l': case 'L': return sizeof(long);
  case 'f': return sizeof(float);
  case 'd': return sizeof(double);
  case 'x': return 1;
  case 'c': return (size_t)getnum(fmt, 1);
  case 'i': case 'I': {
    int sz = getnum(fmt, sizeof(int));
    if (sz < 1 || sz > MAXINTSIZE)
      luaL_error(L, "integral size %d is larger than limit of %d", sz, MAXINTSIZE);
    return (size_t)sz;
  }
  default: return 0;
  }
}

static size_t toalign(size_t len, const header *h, char opt, size_t size) {
  if (size == 0 || opt == 'c')
    return 0;
  if (size > (size_t)h->align)
    size = (size_t)h->align;
  return (size - (len & (size - 1))) & (size - 1);
}

static int control(lua_State *L, char opt, const char **fmt, header *h) {
  switch (opt) {
  case ' ': return 1;
  case '<': h->little = 1; return 1;
  case '>': h->little = 0; return 1;
  case '=': h->little = native_little(); return 1;
  case '!': {
    int a = getnum(fmt, MAXALIGN);
    if (a <= 0 || (a & (a - 1)) != 0)
      luaL_error(L, "alignment %d is not a power of 2", a);
    h->align = a;
    return 1;
  }
  default: return 0;
  }
}

static int known(char opt) { return opt && strchr("bBhHlLfdxciIsz", opt) != NULL; }

static void badopt(lua_State *L, char opt) {
  luaL_argerror(L, 1, lua_pushfstring(L, "invalid format option '%c'", opt));
}

static void putint(char *dst, lua_Number n, int little, size_t size) {
  unsigned long long v = n < 0 ? (unsigned long long)(long long)n : (unsigned long long)n;
  for (size_t i = 0; i < size; i++) {
    dst[little ? i : size - 1 - i] = (char)(v & 0xff);
    v >>= 8;
  }
}

static void putbytes(char *dst, const void *src, size_t size, int little) {
  if (little == native_little()) {
    memcpy(dst, src, size);
  } else {
    for (size_t i = 0; i < size; i++)
      dst[i] = ((const char *)src)[size - 1 - i];
  }
}

/* Walks the format twice: once to check the arguments and size the result (raising as the
 * classic library does), once to write into a buffer owned by the Lua GC. */
static size_t pack_pass(lua_State *L, char *out) {
  const char *fmt = luaL_checklstring(L, 1, NULL);
  header h = {native_little(), 1};
  int arg = 2;
  size_t total = 0;
  while (*fmt) {
    char opt = *fmt++;
    if (control(L, opt, &fmt, &h))
      continue;
    if (!known(opt))
      badopt(L, opt);
    size_t size = optsize(L, opt, &fmt);
    size_t pad = toalign(total, &h, opt, size);
    if (out)
      memset(out + total, 0, pad);
    total += pad;
    switch (opt) {
    case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'i': case 'I': {
      lua_Number n = luaL_checknumber(L, arg++);
      if (out)
        putint(out + total, n, h.little, size);
      break;
    }
    case 'x':
      if (out)
        out[total] = 0;
      break;
    case 'f': {
      float f = (float)luaL_checknumber(L, arg++);
      if (out)
        putbytes(out + total, &f, size, h.little);
      break;
    }
    case 'd': {
      double d = luaL_checknumber(L, arg++);
      if (out)
        putbytes(out + total, &d, size, h.little);
      break;
    }
    case 'c': case 's': case 'z': {
      size_t l;
      const char *s = luaL_checklstring(L, arg, &l);
      if (size == 0 || opt != 'c')
        size = l;
      if (l < size)
        luaL_argerror(L, arg, "string too short");
      arg++;
      if (out)
        memcpy(out + total, s, size);
      if (opt != 'c') {
        if (out)
          out[total + size] = 0;
        size++;
      }
      break;
    }
    }
    total += size;
  }
  return total;
}

static int s_pack(lua_State *L) {
  size_t total = pack_pass(L, NULL);
  char *buf = (char *)lua_newuserdata(L, total ? total : 1);
  pack_pass(L, buf);
  lua_pushlstring(L, buf, total);
  return 1;
}

static lua_Number getint(const char *src, int little, int issigned, size_t size) {
  unsigned long long v = 0;
  for (size_t i = 0; i < size; i++)
    v = (v << 8) | (unsigned char)src[little ? size - 1 - i : i];
  if (!issigned)
    return (lua_Number)v;
  if (size < 8 && (v & (1ULL << (size * 8 - 1))))
    v |= ~0ULL << (size * 8);
  return (lua_Number)(long long)v;
}

static int s_unpack(lua_State *L) {
  const char *fmt = luaL_checklstring(L, 1, NULL);
  size_t ld;
  const char *data = luaL_checklstring(L, 2, &ld);
  lua_Integer init = luaL_optinteger(L, 3, 1);
  if (init < 1)
    luaL_argerror(L, 3, "offset must be 1 or greater");
  size_t pos = (size_t)init - 1;
  header h = {native_little(), 1};
  int n = 0;
  while (*fmt) {
    char opt = *fmt++;
    if (control(L, opt, &fmt, &h))
      continue;
    if (!known(opt))
      badopt(L, opt);
    size_t size = optsize(L, opt, &fmt);
    pos += toalign(pos, &h, opt, size);
    if (opt != 's' && opt != 'z' && (pos > ld || size > ld - pos))
      luaL_argerror(L, 2, "data string too short");
    switch (opt) {
    case 'b': case 'B': case 'h': case 'H': case 'l': case 'L': case 'i': case 'I':
      lua_pushnumber(L, getint(data + pos, h.little, opt >= 'a', size));
      n++;
      break;
    case 'x':
      break;
    case 'f': {
      float f;
      putbytes((char *)&f, data + pos, size, h.little);
      lua_pushnumber(L, f);
      n++;
      break;
    }
    case 'd': {
      double d;
      putbytes((char *)&d, data + pos, size, h.little);
      lua_pushnumber(L, d);
      n++;
      break;
    }
    case 'c':
      if (size == 0) {
        if (n == 0 || lua_type(L, -1) != LUA_TNUMBER)
          luaL_error(L, "format 'c0' needs a previous size");
        size = (size_t)lua_tonumber(L, -1);
        lua_pop(L, 1);
        n--;
        if (pos > ld || size > ld - pos)
          luaL_argerror(L, 2, "data string too short");
      }
      lua_pushlstring(L, data + pos, size);
      n++;
      break;
    case 's': case 'z': {
      const char *e = pos < ld ? (const char *)memchr(data + pos, 0, ld - pos) : NULL;
      if (e == NULL)
        luaL_error(L, "unfinished string in data");
      size = (size_t)(e - (data + pos)) + 1;
      lua_pushlstring(L, data + pos, size - 1);
      n++;
      break;
    }
    }
    pos += size;
  }
  lua_pushnumber(L, (lua_Number)(pos + 1));
  return n + 1;
}

static int s_size(lua_State *L) {
  const char *fmt = luaL_checklstring(L, 1, NULL);
  header h = {native_little(), 1};
  size_t pos = 0;
  while (*fmt) {
    char opt = *fmt++;
    if (control(L, opt, &fmt, &h))
      continue;
    if (!known(opt))
      badopt(L, opt);
    size_t size = optsize(L, opt, &fmt);
    pos += toalign(pos, &h, opt, size);
    if (opt == 's' || opt == 'z')
      luaL_argerror(L, 1, "options 's' and 'z' have undefined sizes");
    if (opt == 'c' && size == 0)
      luaL_argerror(L, 1, "option 'c0' has undefined size");
    pos += size;
  }
  lua_pushnumber(L, (lua_Number)pos);
  return 1;
}

static const luaL_Reg struct_funcs[] = {
    {"pack", s_pack}, {"unpack", s_unpack}, {"size", s_size}, {NULL, NULL}};

int luaopen_struct(lua_State *L) {
  luaL_register(L, "struct", struct_funcs);
  return 1;
}

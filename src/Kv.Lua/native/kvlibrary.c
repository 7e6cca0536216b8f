/* Loading of native libraries: LuaJIT's symbols made global for the C modules, and C entry
 * points found in shared libraries. */
#define _GNU_SOURCE
#include <dlfcn.h>
#include <stdio.h>

#include <lua.h>

/* Makes the Lua API symbols visible to the C modules loaded later (they do not link
 * against the Lua library themselves). */
int kv_init(void)
{
    void *h = dlopen("libluajit-5.1.so.2", RTLD_NOW | RTLD_GLOBAL | RTLD_NOLOAD);
    if (h == NULL)
        h = dlopen("libluajit-5.1.so.2", RTLD_NOW | RTLD_GLOBAL);
    /* Scripts print through C's stdout, which a file or a pipe would hold until exit: each line
     * goes out when it ends, in order with the host's own lines. */
    setvbuf(stdout, NULL, _IOLBF, BUFSIZ);
    return h != NULL ? 0 : -1;
}

const char *kv_dlerror(void)
{
    const char *e = dlerror();
    return e != NULL ? e : "";
}

/* Finds a C entry point in a shared library; NULL with kv_dlerror() set when missing. */
lua_CFunction kv_find_cfunction(const char *path, const char *symbol)
{
    void *h = dlopen(path, RTLD_NOW | RTLD_LOCAL);
    if (h == NULL)
        return NULL;
    return (lua_CFunction)dlsym(h, symbol);
}

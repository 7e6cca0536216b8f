/* pb's callbacks into the managed side: boxed 64-bit integers, byte-array handles and the
 * wording of argument errors belong to the managed object table and readers. */
#include "kvlimits.h"
#include "kvpb.h"

kv_pb_to_int64_fn pb_to_int64_cb;
kv_pb_push_int64_fn pb_push_int64_cb;
kv_pb_to_bytes_fn pb_to_bytes_cb;
kv_pb_arg_error_fn pb_arg_error_cb;

/* to_int64: 1 and the value when idx holds a boxed int64, else 0; push_int64: 0 when pushed,
 * else -1 with a message on top; to_bytes: 0 with the bytes of idx pushed as a string, else
 * -1 with a message on top; arg_error: pushes the text of a bad-argument error. */
void kv_pb_set_callbacks(kv_pb_to_int64_fn to_int64, kv_pb_push_int64_fn push_int64,
                         kv_pb_to_bytes_fn to_bytes, kv_pb_arg_error_fn arg_error)
{
    pb_to_int64_cb = to_int64;
    pb_push_int64_cb = push_int64;
    pb_to_bytes_cb = to_bytes;
    pb_arg_error_cb = arg_error;
}

/* The callbacks run managed code, where the heap's limit must not raise an error. */
int pb_to_int64_managed(lua_State *L, int idx, int64_t *out)
{
    int was = kv_limits_to_managed();
    int found = pb_to_int64_cb(L, idx, out);
    kv_limits_from_managed(was);
    return found;
}

int pb_push_int64_managed(lua_State *L, int64_t value)
{
    int was = kv_limits_to_managed();
    int status = pb_push_int64_cb(L, value);
    kv_limits_from_managed(was);
    return status;
}

int pb_to_bytes_managed(lua_State *L, int idx)
{
    int was = kv_limits_to_managed();
    int status = pb_to_bytes_cb(L, idx);
    kv_limits_from_managed(was);
    return status;
}

void pb_arg_error_managed(lua_State *L, int idx, const char *expected)
{
    int was = kv_limits_to_managed();
    pb_arg_error_cb(L, idx, expected);
    kv_limits_from_managed(was);
}

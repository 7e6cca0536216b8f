/* pb: protobuf messages to and from Lua tables, one native call per message: what the
 * descriptors, the encoder and the decoder share.
 *
 * pb.load builds one descriptor per message type (kv_pb_message_new, kv_pb_message_field,
 * kv_pb_message_ready): a userdata whose environment table holds, for field i, its interned
 * name at [i + 1] and at [nfields + i + 1] its enum table (name -> number, number -> name) or
 * the descriptor of its message type, and at [2 * nfields + 2 + i + 1] that descriptor's own
 * environment; [2 * nfields + 1] holds a Lua table constructor of the
 * fields and [2 * nfields + 2] a Lua reader of them (kv_pb_message_ctor, kv_pb_message_getter),
 * which build and read a table in one call where field-by-field API calls cost several times
 * more. A table of type names to descriptors is the upvalue of pb.encode and pb.decode, plain
 * C closures that walk a whole message here. The descriptor of
 * the call stays on the stack, so everything it reaches lives until the call ends, whatever
 * pb.clear does meanwhile. Errors are ordinary Lua errors; boxed 64-bit integers and
 * byte-array handles belong to the managed object table and go through the callbacks (kvpb_callbacks.c).
 */
#ifndef KV_PB_H
#define KV_PB_H

#include <stddef.h>
#include <stdint.h>
#include <stdlib.h>

#include <lua.h>

enum {
    PB_DOUBLE = 1, PB_FLOAT, PB_INT64, PB_UINT64, PB_INT32, PB_FIXED64, PB_FIXED32, PB_BOOL,
    PB_STRING, PB_GROUP, PB_MESSAGE, PB_BYTES, PB_UINT32, PB_ENUM, PB_SFIXED32, PB_SFIXED64,
    PB_SINT32, PB_SINT64
};

enum { WT_VARINT = 0, WT_FIXED64 = 1, WT_LEN = 2, WT_SGROUP = 3, WT_EGROUP = 4, WT_FIXED32 = 5 };

#define PBF_REPEATED 1
#define PBF_PACKED 2
#define PBF_MAP 4
#define PBF_PRESENCE 8
#define PBF_UTF8 16      /* proto3 text: valid UTF-8 both ways */
#define PB_ONEOF_SHIFT 8 /* flags from kv_pb_message_field carry 1 + the oneof index from here */

/* The top message and 100 nested ones (groups and map entries count), as protobuf's default
 * recursion limit; the encoder keeps the same bound, which also stops tables that contain
 * themselves. */
#define PB_MAX_DEPTH 101
/* The limit the encoder has always applied (its message says 64 MB). */
#define PB_MAX_OUTPUT ((size_t)128 << 20)
#define PB_INITIAL_OUTPUT 8192
#define PB_KEEP_OUTPUT ((size_t)1 << 20)
#define PB_DIRECT_NUMBERS 1025
#define PB_SEEN_WORDS 16
/* Lua functions take at most about 200 parameters. */
#define PB_MAX_CTOR_FIELDS 150
#define PB_EXACT 9007199254740992.0

#ifdef __GNUC__
#define PB_NORETURN __attribute__((noreturn))
#else
#define PB_NORETURN
#endif

typedef struct kv_pb_message kv_pb_message;

typedef struct kv_pb_field {
    int32_t number;
    int32_t key;     /* environment slot of the name */
    int32_t aux;     /* environment slot of the enum table or message descriptor */
    int32_t sub;     /* environment slot of the message descriptor's environment */
    uint8_t type;
    uint8_t wire;    /* wire type of one unpacked value */
    uint8_t flags;
    int16_t index;   /* in fields[] */
    int16_t oneof;   /* 1 + the index of its oneof, 0 for none */
    int32_t oneof_next; /* index of the next member of the same oneof, round the ring */
    uint8_t scalar;  /* singular, not a message or group, no oneof: read straight into its slot */
    uint8_t tag_size;
    uint8_t tag[5];  /* the tag of one value, written */
    int32_t enum_number; /* the last enumeration name written and its number, see pb_enum_number */
    const char *enum_name;
    const char *name;
    const char *type_name;
    kv_pb_message *message; /* message or map entry type; NULL when unresolved */
} kv_pb_field;

struct kv_pb_message {
    const char *full_name;
    kv_pb_field *fields;     /* declaration order */
    int32_t *by_number;      /* field index + 1 for numbers below PB_DIRECT_NUMBERS */
    int32_t *far_numbers;    /* indexes of the fields of larger numbers, sorted by number */
    int32_t nfields, nfar, proto3, size_hint;
    int32_t present;         /* distinct fields in the last message decoded */
    int32_t ready, unique_names;
    int32_t ctor;            /* environment slot of the table constructor, 0 for none */
    int32_t getter;          /* environment slot of the field reader, 0 for none */
    kv_pb_field *map_key, *map_value;
    char *pool, *pool_end;   /* names */
};

#ifdef __GNUC__
#define PB_INLINE static inline __attribute__((always_inline))
#else
#define PB_INLINE static inline
#endif

#define PB_HIDDEN __attribute__((visibility("hidden")))

typedef int (*kv_pb_to_int64_fn)(lua_State *L, int idx, int64_t *out);
typedef int (*kv_pb_push_int64_fn)(lua_State *L, int64_t value);
typedef int (*kv_pb_to_bytes_fn)(lua_State *L, int idx);
typedef void (*kv_pb_arg_error_fn)(lua_State *L, int idx, const char *expected);

/* Set by kv_pb_set_callbacks (kvpb_callbacks.c). */
extern kv_pb_to_int64_fn pb_to_int64_cb PB_HIDDEN;
extern kv_pb_push_int64_fn pb_push_int64_cb PB_HIDDEN;
extern kv_pb_to_bytes_fn pb_to_bytes_cb PB_HIDDEN;
extern kv_pb_arg_error_fn pb_arg_error_cb PB_HIDDEN;

/* The callbacks, run with the heap's limit lifted as all managed code is (kvpb_callbacks.c). */
int pb_to_int64_managed(lua_State *L, int idx, int64_t *out) PB_HIDDEN;
int pb_push_int64_managed(lua_State *L, int64_t value) PB_HIDDEN;
int pb_to_bytes_managed(lua_State *L, int idx) PB_HIDDEN;
void pb_arg_error_managed(lua_State *L, int idx, const char *expected) PB_HIDDEN;

/* Names of field and wire types for messages (kvpb_schema.c). */
const char *pb_type_text(int type) PB_HIDDEN;
const char *pb_wire_text(int wire) PB_HIDDEN;

/* Standard UTF-8 (kvpb_utf8.c). */
int pb_utf8_valid(const unsigned char *s, size_t n) PB_HIDDEN;

/* The arguments of pb.encode and pb.decode (kvpb_module.c). */
PB_NORETURN void pb_arg_error(lua_State *L, const char *fn, int idx, const char *expected) PB_HIDDEN;
kv_pb_message *pb_check_type(lua_State *L, const char *fn) PB_HIDDEN;

/* Push pb.encode and pb.decode over the types table at the absolute index idx. */
void pb_push_encode(lua_State *L, int idx) PB_HIDDEN;
void pb_push_decode(lua_State *L, int idx) PB_HIDDEN;

static inline kv_pb_field *pb_find_field(const kv_pb_message *m, uint32_t number)
{
    int lo, hi;
    if (number < PB_DIRECT_NUMBERS) {
        int32_t i = m->by_number[number];
        return i ? &m->fields[i - 1] : NULL;
    }
    lo = 0;
    hi = m->nfar - 1;
    while (lo <= hi) {
        int mid = (lo + hi) / 2;
        kv_pb_field *f = &m->fields[m->far_numbers[mid]];
        if ((uint32_t)f->number == number)
            return f;
        if ((uint32_t)f->number < number)
            lo = mid + 1;
        else
            hi = mid - 1;
    }
    return NULL;
}

static inline PB_NORETURN void pb_raise(lua_State *L)
{
    lua_error(L);
    abort(); /* not reached: lua_error does not return */
}

/* Pushes the environment of the descriptor of field f (environment at env) and returns it. */
static inline kv_pb_message *pb_push_sub_env(lua_State *L, const kv_pb_field *f, int env)
{
    lua_rawgeti(L, env, f->sub);
    return f->message;
}

#endif

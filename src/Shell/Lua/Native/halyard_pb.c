/*
 * The fast paths of the scripts' "pb" encode and decode: Lua C functions that walk the tables through the Lua API
 * with a compiled form of the loaded schema, so a call never crosses into .NET and no name is marshalled.
 *
 * They handle what scripts do every frame. Anything else goes to the C# functions of the module, called through
 * Lua with the same arguments: a type that is not a message, an option these paths leave to C#
 * (use_default_values, use_default_metatable), and every failure (a wrong value, malformed bytes, nesting too
 * deep), so that the one error message a script sees is always the C# module's. The C# module stays the whole
 * implementation where this library is missing.
 *
 * The schema blob is written by PbNativeSchema.cs; both sides must agree on its layout (PB_BLOB_VERSION). It lives
 * in a userdata, the context's user value: a call holds the one it began with on its stack, so a finaliser that
 * loads another schema in the middle of a decode frees nothing the decode reads, and a memory error leaks nothing.
 * No Lua headers: the API functions come from the Lua library the process loaded, by dlsym on its handle.
 */
#include <dlfcn.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

typedef struct lua_State lua_State;
typedef long long lua_Integer;
typedef double lua_Number;
typedef int (*lua_CFunction)(lua_State *L);

#define REGISTRY_INDEX (-1000000 - 1000)
#define UPVALUE_INDEX(i) (REGISTRY_INDEX - (i))
#define T_NIL 0
#define T_BOOLEAN 1
#define T_NUMBER 3
#define T_STRING 4
#define T_TABLE 5
#define MULTRET (-1)

static int (*lua_gettop)(lua_State *);
static void (*lua_settop)(lua_State *, int);
static void (*lua_pushvalue)(lua_State *, int);
static void (*lua_rotate)(lua_State *, int, int);
static void (*lua_copy)(lua_State *, int, int);
static int (*lua_checkstack)(lua_State *, int);
static int (*lua_type)(lua_State *, int);
static lua_Number (*lua_tonumberx)(lua_State *, int, int *);
static lua_Integer (*lua_tointegerx)(lua_State *, int, int *);
static int (*lua_toboolean)(lua_State *, int);
static const char *(*lua_tolstring)(lua_State *, int, size_t *);
static uint64_t (*lua_rawlen)(lua_State *, int);
static void (*lua_pushnil)(lua_State *);
static void (*lua_pushnumber)(lua_State *, lua_Number);
static void (*lua_pushinteger)(lua_State *, lua_Integer);
static const char *(*lua_pushlstring)(lua_State *, const char *, size_t);
static void (*lua_pushboolean)(lua_State *, int);
static void (*lua_pushcclosure)(lua_State *, lua_CFunction, int);
static int (*lua_rawget)(lua_State *, int);
static int (*lua_rawgeti)(lua_State *, int, lua_Integer);
static void (*lua_createtable)(lua_State *, int, int);
static void (*lua_rawset)(lua_State *, int);
static void (*lua_rawseti)(lua_State *, int, lua_Integer);
static int (*lua_next)(lua_State *, int);
static void *(*lua_touserdata)(lua_State *, int);
static void *(*lua_newuserdatauv)(lua_State *, size_t, int);
static int (*lua_setmetatable)(lua_State *, int);
static void (*lua_setfield)(lua_State *, int, const char *);
static void (*lua_callk)(lua_State *, int, int, intptr_t, void *);
static int (*lua_getiuservalue)(lua_State *, int, int);
static int (*lua_setiuservalue)(lua_State *, int, int);
static void (*lua_concat)(lua_State *, int);

#define BIND(name)                                        \
    if (!(*(void **)&name = dlsym(library, #name))) return 0;

/* Returns 1 when every function was found in the Lua library behind the handle. */
int halyard_pb_init(void *library)
{
    BIND(lua_gettop) BIND(lua_settop) BIND(lua_pushvalue) BIND(lua_rotate) BIND(lua_copy) BIND(lua_checkstack)
    BIND(lua_type) BIND(lua_tonumberx) BIND(lua_tointegerx) BIND(lua_toboolean) BIND(lua_tolstring)
    BIND(lua_rawlen) BIND(lua_pushnil) BIND(lua_pushnumber) BIND(lua_pushinteger) BIND(lua_pushlstring)
    BIND(lua_pushboolean) BIND(lua_pushcclosure) BIND(lua_rawget) BIND(lua_rawgeti) BIND(lua_createtable)
    BIND(lua_rawset) BIND(lua_rawseti) BIND(lua_next) BIND(lua_touserdata) BIND(lua_newuserdatauv)
    BIND(lua_setmetatable) BIND(lua_setfield) BIND(lua_callk) BIND(lua_getiuservalue) BIND(lua_setiuservalue)
    BIND(lua_concat)
    return 1;
}

/* ---- the compiled schema (layout shared with PbNativeSchema.cs) ---- */

#define PB_BLOB_VERSION 3
#define MAX_DEPTH 100
#define DENSE_NUMBERS 1024

enum kind {
    K_DOUBLE = 1, K_FLOAT, K_INT64, K_UINT64, K_INT32, K_FIXED64, K_FIXED32, K_BOOL, K_STRING, K_GROUP,
    K_MESSAGE, K_BYTES, K_UINT32, K_ENUM, K_SFIXED32, K_SFIXED64, K_SINT32, K_SINT64
};

enum { F_REPEATED = 1, F_PACKED = 2, F_MAP = 4, F_PRESENCE = 8 };
enum { W_VARINT = 0, W_FIXED64 = 1, W_LEN = 2, W_SGROUP = 3, W_EGROUP = 4, W_FIXED32 = 5 };

typedef struct {
    int32_t first_field, field_count, table_size, dense_offset, dense_count, first_oneof, oneof_count;
    int32_t first_implicit, implicit_count, is_map_entry;
} pb_message;

typedef struct {
    int32_t number, kind, flags, name_slot, message, enum_index, oneof, tag, length_tag, lookup_slot, implicit_index;
} pb_field;

typedef struct { int32_t name_slot, first_member, member_count; } pb_oneof;
typedef struct { int32_t first_value, value_count, first_number, first_slot; } pb_enum;
typedef struct { int32_t number, name_slot; } pb_enum_value;

typedef struct {
    int32_t type_count;
    const int32_t *type_message; /* by type id (from 1): message index, or -1 for an enum */
    const pb_message *messages;
    const pb_field *fields;
    const pb_oneof *oneofs;
    const int32_t *oneof_members;
    const pb_enum *enums;
    const pb_enum_value *enum_values;
    const int32_t *dense;
    const int32_t *implicit;
} pb_schema;

enum { D_AUTO = 0, D_NONE = 1 };

/* What one runtime's module keeps: a full userdata, an upvalue of both functions. */
typedef struct {
    int32_t slots_ref, unknown_ref, encode_ref, decode_ref;
    int32_t enum_as_name, int64_as_string, defaults, encode_defaults;
    uint8_t *buffer;
    size_t capacity;
    int buffer_busy;
} pb_context;

/* Takes a copy of the blob as the schema of the context on top of the stack; 0 when the blob does not hold
 * together (nothing changes then). */
int halyard_pb_set_schema(lua_State *L, const int32_t *blob, int32_t count)
{
    if (count < 11 || blob[0] != PB_BLOB_VERSION) return 0;
    const int32_t *h = blob + 1;
    int64_t types = h[0], messages = h[1], fields = h[2], oneofs = h[3], members = h[4], enums = h[5], values = h[6],
            dense = h[7], implicit = h[8], need = 10 + (types + 1) + messages * 10 + fields * 11 + oneofs * 3 + members
                                                 + enums * 4 + values * 2 + dense + implicit;
    if (need != count) return 0;
    pb_schema *s = lua_newuserdatauv(L, sizeof *s + (size_t)count * sizeof(int32_t), 0);
    int32_t *copy = (int32_t *)(s + 1);
    memcpy(copy, blob, (size_t)count * sizeof(int32_t));
    const int32_t *p = copy + 10;
    s->type_count = (int32_t)types;
    s->type_message = p, p += types + 1;
    s->messages = (const pb_message *)p, p += messages * 10;
    s->fields = (const pb_field *)p, p += fields * 11;
    s->oneofs = (const pb_oneof *)p, p += oneofs * 3;
    s->oneof_members = p, p += members;
    s->enums = (const pb_enum *)p, p += enums * 4;
    s->enum_values = (const pb_enum_value *)p, p += values * 2;
    s->dense = p, p += dense;
    s->implicit = p;
    lua_setiuservalue(L, -2, 1);
    return 1;
}

void halyard_pb_set_refs(pb_context *c, int32_t slots, int32_t unknown, int32_t encode, int32_t decode)
{
    c->slots_ref = slots;
    c->unknown_ref = unknown;
    c->encode_ref = encode;
    c->decode_ref = decode;
}

void halyard_pb_set_options(pb_context *c, int32_t enum_as_name, int32_t int64_as_string, int32_t defaults, int32_t encode_defaults)
{
    c->enum_as_name = enum_as_name;
    c->int64_as_string = int64_as_string;
    c->defaults = defaults;
    c->encode_defaults = encode_defaults;
}

static int context_gc(lua_State *L)
{
    pb_context *c = lua_touserdata(L, 1);
    free(c->buffer);
    c->buffer = NULL;
    return 0;
}

static int encode(lua_State *L);
static int decode(lua_State *L);

/* Pushes the context, encode and decode (decode on top), which share the context; returns its address. */
pb_context *halyard_pb_open(lua_State *L)
{
    pb_context *c = lua_newuserdatauv(L, sizeof *c, 1);
    memset(c, 0, sizeof *c);
    c->enum_as_name = 1;
    lua_createtable(L, 0, 1);
    lua_pushcclosure(L, context_gc, 0);
    lua_setfield(L, -2, "__gc");
    lua_setmetatable(L, -2);
    lua_pushvalue(L, -1);
    lua_pushcclosure(L, encode, 1);
    lua_pushvalue(L, -2);
    lua_pushcclosure(L, decode, 1);
    return c;
}

/* Calls handed to the C# functions on this thread: a test's way to see that what it checks ran here. */
static _Thread_local int64_t fallbacks;

int64_t halyard_pb_fallbacks(void) { return fallbacks; }

/* Hands the call as it came to the C# function registered under ref, which raises what is wrong. */
static int fall_back(lua_State *L, int top, int ref)
{
    fallbacks++;
    lua_settop(L, top);
    lua_rawgeti(L, REGISTRY_INDEX, ref);
    lua_rotate(L, 1, 1);
    lua_callk(L, top, MULTRET, 0, NULL);
    return lua_gettop(L);
}

/* Pushes the context's schema (the upvalue's user value); NULL when there is none yet. */
static const pb_schema *push_schema(lua_State *L)
{
    lua_getiuservalue(L, UPVALUE_INDEX(1), 1);
    return lua_touserdata(L, -1);
}

/* The message index of the type named at index 1, or -1. */
static int message_of(lua_State *L, const pb_schema *s, int slots)
{
    if (!s || lua_type(L, 1) != T_STRING) return -1;
    lua_pushvalue(L, 1);
    lua_rawget(L, slots);
    int ok;
    lua_Integer id = lua_tointegerx(L, -1, &ok);
    lua_settop(L, -2);
    if (!ok || id < 1 || id > s->type_count) return -1;
    return s->type_message[id];
}

static const pb_field *by_number(const pb_schema *s, const pb_message *m, uint32_t number)
{
    if (number < (uint32_t)m->dense_count) {
        int32_t f = s->dense[m->dense_offset + number];
        return f < 0 ? NULL : &s->fields[f];
    }
    /* Numbers past the dense range are the few at the end of the number order. */
    for (int i = m->field_count - 1; i >= 0; i--) {
        const pb_field *f = &s->fields[m->first_field + i];
        if ((uint32_t)f->number == number) return f;
        if ((uint32_t)f->number < number) break;
    }
    return NULL;
}

static int wire_of(int kind)
{
    switch (kind) {
    case K_DOUBLE: case K_FIXED64: case K_SFIXED64: return W_FIXED64;
    case K_FLOAT: case K_FIXED32: case K_SFIXED32: return W_FIXED32;
    case K_STRING: case K_BYTES: case K_MESSAGE: return W_LEN;
    case K_GROUP: return W_SGROUP;
    default: return W_VARINT;
    }
}

static int is_packable(int kind) { return kind != K_STRING && kind != K_BYTES && kind != K_MESSAGE && kind != K_GROUP; }
static int is_message(int kind) { return kind == K_MESSAGE || kind == K_GROUP; }

/* ---- decode ---- */

typedef struct {
    lua_State *L;
    pb_context *c;
    const pb_schema *s;
    const uint8_t *p;
    int slots, unknown;
    int enum_as_name, int64_as_string, auto_defaults;
    int failed;
} decoder;

static uint64_t read_varint(decoder *d, const uint8_t *end)
{
    uint64_t v = 0;
    for (int shift = 0; shift < 70; shift += 7) {
        if (d->p >= end) break;
        uint8_t b = *d->p++;
        v |= (uint64_t)(b & 0x7f) << shift;
        if (b < 0x80) return v;
    }
    d->failed = 1;
    return 0;
}

static uint32_t read_fixed32(decoder *d, const uint8_t *end)
{
    if (end - d->p < 4) {
        d->failed = 1;
        return 0;
    }
    uint32_t v;
    memcpy(&v, d->p, 4);
    d->p += 4;
    return v;
}

static uint64_t read_fixed64(decoder *d, const uint8_t *end)
{
    if (end - d->p < 8) {
        d->failed = 1;
        return 0;
    }
    uint64_t v;
    memcpy(&v, d->p, 8);
    d->p += 8;
    return v;
}

/* Where a length-delimited part that starts here ends, or NULL. */
static const uint8_t *read_length(decoder *d, const uint8_t *end)
{
    uint64_t length = read_varint(d, end);
    if (d->failed || length > 0x7fffffff || length > (uint64_t)(end - d->p)) {
        d->failed = 1;
        return NULL;
    }
    return d->p + length;
}

static void skip_field(decoder *d, uint32_t tag, const uint8_t *end, int depth)
{
    switch (tag & 7) {
    case W_VARINT: read_varint(d, end); break;
    case W_FIXED64: read_fixed64(d, end); break;
    case W_FIXED32: read_fixed32(d, end); break;
    case W_LEN: {
        const uint8_t *stop = read_length(d, end);
        if (stop) d->p = stop;
        break;
    }
    case W_SGROUP:
        if (depth > MAX_DEPTH) {
            d->failed = 1;
            return;
        }
        for (;;) {
            if (d->p >= end) {
                d->failed = 1;
                return;
            }
            uint32_t inner = (uint32_t)read_varint(d, end);
            if (d->failed || (inner >> 3) == 0) {
                d->failed = 1;
                return;
            }
            if ((inner & 7) == W_EGROUP) {
                if ((inner >> 3) != (tag >> 3)) d->failed = 1;
                return;
            }
            skip_field(d, inner, end, depth + 1);
            if (d->failed) return;
        }
    default: d->failed = 1; break;
    }
}

static void push_int64(decoder *d, uint64_t bits, int is_unsigned)
{
    if (!d->int64_as_string) {
        lua_pushinteger(d->L, (lua_Integer)bits);
        return;
    }
    char text[24];
    int n = is_unsigned ? snprintf(text, sizeof text, "%llu", (unsigned long long)bits)
                        : snprintf(text, sizeof text, "%lld", (long long)bits);
    lua_pushlstring(d->L, text, (size_t)n);
}

static void push_enum(decoder *d, const pb_field *f, int32_t number)
{
    if (d->enum_as_name) {
        const pb_enum *e = &d->s->enums[f->enum_index];
        const pb_enum_value *v = &d->s->enum_values[e->first_value];
        int lo = 0, hi = e->value_count - 1;
        while (lo <= hi) {
            int mid = (lo + hi) / 2;
            if (v[mid].number == number) {
                lua_rawgeti(d->L, d->slots, v[mid].name_slot);
                return;
            }
            if (v[mid].number < number) lo = mid + 1;
            else hi = mid - 1;
        }
    }
    lua_pushinteger(d->L, number);
}

static void push_scalar(decoder *d, const pb_field *f, const uint8_t *end)
{
    lua_State *L = d->L;
    switch (f->kind) {
    case K_INT32: lua_pushinteger(L, (int32_t)read_varint(d, end)); break;
    case K_SINT32: {
        uint32_t v = (uint32_t)read_varint(d, end);
        lua_pushinteger(L, (int32_t)((v >> 1) ^ (0u - (v & 1))));
        break;
    }
    case K_SFIXED32: lua_pushinteger(L, (int32_t)read_fixed32(d, end)); break;
    case K_UINT32: lua_pushinteger(L, (uint32_t)read_varint(d, end)); break;
    case K_FIXED32: lua_pushinteger(L, read_fixed32(d, end)); break;
    case K_INT64: push_int64(d, read_varint(d, end), 0); break;
    case K_SINT64: {
        uint64_t v = read_varint(d, end);
        push_int64(d, (v >> 1) ^ (0ull - (v & 1)), 0);
        break;
    }
    case K_SFIXED64: push_int64(d, read_fixed64(d, end), 0); break;
    case K_UINT64: push_int64(d, read_varint(d, end), 1); break;
    case K_FIXED64: push_int64(d, read_fixed64(d, end), 1); break;
    case K_BOOL: lua_pushboolean(L, read_varint(d, end) != 0); break;
    case K_FLOAT: {
        uint32_t bits = read_fixed32(d, end);
        float v;
        memcpy(&v, &bits, 4);
        lua_pushnumber(L, v);
        break;
    }
    case K_DOUBLE: {
        uint64_t bits = read_fixed64(d, end);
        double v;
        memcpy(&v, &bits, 8);
        lua_pushnumber(L, v);
        break;
    }
    case K_ENUM: push_enum(d, f, (int32_t)read_varint(d, end)); break;
    default: {
        const uint8_t *stop = read_length(d, end);
        if (!stop) {
            lua_pushnil(L);
            break;
        }
        lua_pushlstring(L, (const char *)d->p, (size_t)(stop - d->p));
        d->p = stop;
        break;
    }
    }
}

/* A missing field's value: its kind's zero, an enum's first value (fields with declared defaults have presence,
 * and so are never filled in here). */
static void push_zero(decoder *d, const pb_field *f)
{
    lua_State *L = d->L;
    switch (f->kind) {
    case K_ENUM: {
        const pb_enum *e = &d->s->enums[f->enum_index];
        if (d->enum_as_name) lua_rawgeti(L, d->slots, e->first_slot);
        else lua_pushinteger(L, e->first_number);
        break;
    }
    case K_BOOL: lua_pushboolean(L, 0); break;
    case K_DOUBLE: case K_FLOAT: lua_pushnumber(L, 0.0); break;
    case K_STRING: case K_BYTES: lua_pushlstring(L, "", 0); break;
    case K_INT64: case K_SINT64: case K_SFIXED64: push_int64(d, 0, 0); break;
    case K_UINT64: case K_FIXED64: push_int64(d, 0, 1); break;
    default: lua_pushinteger(L, 0); break;
    }
}

static void pop_into(lua_State *L, int index)
{
    lua_copy(L, -1, index);
    lua_settop(L, -2);
}

/* Pushes the table a repeated, map or message field collects into (the message's own, or a new one set into it);
 * returns its stack index and whether it is new. */
static int push_field_table(decoder *d, const pb_field *f, int table, int elements, int *fresh)
{
    lua_State *L = d->L;
    lua_rawgeti(L, d->slots, f->name_slot);
    lua_pushvalue(L, -1);
    *fresh = lua_rawget(L, table) != T_TABLE;
    if (*fresh) {
        lua_settop(L, -2);
        if (is_message(f->kind) && !(f->flags & F_REPEATED))
            lua_createtable(L, 0, d->s->messages[f->message].table_size);
        else
            lua_createtable(L, elements, 0);
        lua_pushvalue(L, -2);
        lua_pushvalue(L, -2);
        lua_rawset(L, table);
    }
    lua_copy(L, -1, -2);
    lua_settop(L, -2);
    return lua_gettop(L);
}

static void set_case(decoder *d, const pb_field *f, int table)
{
    lua_State *L = d->L;
    const pb_oneof *o = &d->s->oneofs[f->oneof];
    for (int i = 0; i < o->member_count; i++) {
        const pb_field *other = &d->s->fields[d->s->oneof_members[o->first_member + i]];
        if (other == f) continue;
        lua_rawgeti(L, d->slots, other->name_slot);
        lua_pushnil(L);
        lua_rawset(L, table);
    }
    lua_rawgeti(L, d->slots, o->name_slot);
    lua_rawgeti(L, d->slots, f->name_slot);
    lua_rawset(L, table);
}

static void decode_fields(decoder *d, const pb_message *m, int table, const uint8_t *end, uint32_t end_group, int depth, int fresh);

static void decode_message(decoder *d, const pb_field *f, int table, const uint8_t *end, int depth, int fresh)
{
    const pb_message *m = &d->s->messages[f->message];
    if (f->kind == K_GROUP) {
        decode_fields(d, m, table, end, ((uint32_t)f->number << 3) | W_EGROUP, depth + 1, fresh);
        return;
    }
    const uint8_t *stop = read_length(d, end);
    if (stop) decode_fields(d, m, table, stop, 0, depth + 1, fresh);
}

/* Whether the next tag is this one; if so it is consumed. */
static int next_tag_is(decoder *d, uint32_t tag, const uint8_t *end)
{
    if (d->p >= end) return 0;
    const uint8_t *at = d->p;
    uint32_t next = (uint32_t)read_varint(d, end);
    if (!d->failed && next == tag) return 1;
    d->failed = 0;
    d->p = at;
    return 0;
}

static void decode_map_entry(decoder *d, const pb_field *f, int map, const uint8_t *end, int depth)
{
    lua_State *L = d->L;
    const uint8_t *stop = read_length(d, end);
    if (!stop) return;
    const pb_message *entry = &d->s->messages[f->message];
    const pb_field *key = &d->s->fields[entry->first_field], *value = key + 1;
    lua_pushnil(L);
    lua_pushnil(L);
    int k = map + 1, v = map + 2, value_fresh = 1;
    while (d->p < stop && !d->failed) {
        uint32_t tag = (uint32_t)read_varint(d, stop);
        if (d->failed) return;
        if (tag == (uint32_t)key->tag) {
            push_scalar(d, key, stop);
            pop_into(L, k);
        } else if (tag == (uint32_t)value->tag && is_message(value->kind)) {
            if (lua_type(L, v) != T_TABLE) {
                lua_createtable(L, 0, d->s->messages[value->message].table_size);
                pop_into(L, v);
            }
            decode_message(d, value, v, stop, depth, value_fresh);
            value_fresh = 0;
        } else if (tag == (uint32_t)value->tag) {
            push_scalar(d, value, stop);
            pop_into(L, v);
        } else {
            if ((tag >> 3) == 0) d->failed = 1;
            else skip_field(d, tag, stop, depth);
        }
    }
    if (d->failed || d->p != stop) {
        d->failed = 1;
        return;
    }
    if (lua_type(L, k) == T_NIL) {
        push_zero(d, key);
        pop_into(L, k);
    }
    if (lua_type(L, v) == T_NIL) {
        if (is_message(value->kind)) {
            lua_createtable(L, 0, d->s->messages[value->message].table_size);
            pop_into(L, v);
            decode_fields(d, &d->s->messages[value->message], v, d->p, 0, depth + 1, 1);
        } else {
            push_zero(d, value);
            pop_into(L, v);
        }
    }
    lua_rawset(L, map);
}

/* Reads one occurrence of the field; 0 when its wire type does not fit (the caller keeps it as unknown). */
static int decode_field(decoder *d, const pb_field *f, uint32_t wire, int table, const uint8_t *end, int depth)
{
    lua_State *L = d->L;
    int fresh;
    if (f->flags & F_MAP) {
        if (wire != W_LEN) return 0;
        int map = push_field_table(d, f, table, 0, &fresh);
        do decode_map_entry(d, f, map, end, depth);
        while (!d->failed && next_tag_is(d, (uint32_t)f->length_tag, end));
        lua_settop(L, map - 1);
    } else if ((f->flags & F_REPEATED) && wire == W_LEN && is_packable(f->kind)) {
        const uint8_t *stop = read_length(d, end);
        if (!stop || stop == d->p) return 1;
        int count = 0;
        if (wire_of(f->kind) == W_FIXED32) count = (int)((stop - d->p) / 4);
        else if (wire_of(f->kind) == W_FIXED64) count = (int)((stop - d->p) / 8);
        else for (const uint8_t *b = d->p; b < stop; b++) count += *b < 0x80;
        int array = push_field_table(d, f, table, count, &fresh);
        lua_Integer n = (lua_Integer)lua_rawlen(L, array);
        while (d->p < stop && !d->failed) {
            push_scalar(d, f, stop);
            lua_rawseti(L, array, ++n);
        }
        if (d->p != stop) d->failed = 1;
        lua_settop(L, array - 1);
    } else if (wire != (uint32_t)wire_of(f->kind)) {
        return 0;
    } else if (f->flags & F_REPEATED) {
        int array = push_field_table(d, f, table, 0, &fresh);
        lua_Integer n = (lua_Integer)lua_rawlen(L, array);
        do {
            if (is_message(f->kind)) {
                lua_createtable(L, 0, d->s->messages[f->message].table_size);
                decode_message(d, f, lua_gettop(L), end, depth, 1);
            } else {
                push_scalar(d, f, end);
            }
            lua_rawseti(L, array, ++n);
        } while (!d->failed && next_tag_is(d, (uint32_t)f->tag, end));
        lua_settop(L, array - 1);
    } else if (is_message(f->kind)) {
        int sub = push_field_table(d, f, table, 0, &fresh);
        decode_message(d, f, sub, end, depth, fresh);
        lua_settop(L, sub - 1);
        if (f->oneof >= 0) set_case(d, f, table);
    } else {
        lua_rawgeti(L, d->slots, f->name_slot);
        push_scalar(d, f, end);
        lua_rawset(L, table);
        if (f->oneof >= 0) set_case(d, f, table);
    }
    return 1;
}

/* Keeps the unknown fields of the message at table, appended to what it kept before. */
static void keep_unknown(decoder *d, int table, const uint8_t *bytes, size_t length)
{
    lua_State *L = d->L;
    lua_pushvalue(L, table);
    lua_pushvalue(L, table);
    if (lua_rawget(L, d->unknown) == T_STRING) {
        lua_pushlstring(L, (const char *)bytes, length);
        lua_concat(L, 2);
    } else {
        lua_settop(L, -2);
        lua_pushlstring(L, (const char *)bytes, length);
    }
    lua_rawset(L, d->unknown);
}

/* Where a message's unknown fields that came in more than one run are put together: a userdata on the stack,
 * made larger by doubling, so that a memory error leaves nothing to free. */
typedef struct {
    int slot;
    uint8_t *bytes;
    size_t length, capacity;
} gathering;

static void gather(decoder *d, gathering *g, const uint8_t *run, size_t length)
{
    if (g->capacity - g->length < length) {
        size_t capacity = g->capacity ? g->capacity * 2 : 256;
        while (capacity - g->length < length) capacity *= 2;
        uint8_t *grown = lua_newuserdatauv(d->L, capacity, 0);
        memcpy(grown, g->bytes, g->length);
        if (g->slot) pop_into(d->L, g->slot);
        else g->slot = lua_gettop(d->L);
        g->bytes = grown;
        g->capacity = capacity;
    }
    memcpy(g->bytes + g->length, run, length);
    g->length += length;
}

static void decode_fields(decoder *d, const pb_message *m, int table, const uint8_t *end, uint32_t end_group, int depth, int fresh)
{
    lua_State *L = d->L;
    if (depth > MAX_DEPTH || ((depth & 3) == 0 && !lua_checkstack(L, 32))) {
        d->failed = 1;
        return;
    }
    int filled = d->auto_defaults ? m->implicit_count : 0;
    /* A message with more plain fields than this is left to the C# module. */
    unsigned char seen[256];
    if (filled > (int)sizeof seen) {
        d->failed = 1;
        return;
    }
    if (filled) memset(seen, 0, (size_t)filled);
    /* Unknown fields come in runs: a run alone is kept straight from the bytes when the message ends. */
    const uint8_t *unknown_start = NULL, *unknown_end = NULL;
    gathering gathered = { 0, NULL, 0, 0 };
    int closed = end_group == 0;
    while (!d->failed) {
        if (d->p >= end) break;
        const uint8_t *at = d->p;
        uint32_t tag = (uint32_t)read_varint(d, end);
        if (d->failed) break;
        if (end_group && tag == end_group) {
            closed = 1;
            break;
        }
        if ((tag >> 3) == 0 || (tag & 7) == W_EGROUP) {
            d->failed = 1;
            break;
        }
        const pb_field *f = by_number(d->s, m, tag >> 3);
        if (f && decode_field(d, f, tag & 7, table, end, depth)) {
            if (filled && f->implicit_index >= 0) seen[f->implicit_index] = 1;
            continue;
        }
        skip_field(d, tag, end, depth);
        if (d->failed) break;
        if (unknown_end == at) {
            unknown_end = d->p;
            continue;
        }
        if (unknown_start) gather(d, &gathered, unknown_start, (size_t)(unknown_end - unknown_start));
        unknown_start = at;
        unknown_end = d->p;
    }
    if (!closed) d->failed = 1;
    if (!d->failed && unknown_start) {
        if (gathered.slot) {
            gather(d, &gathered, unknown_start, (size_t)(unknown_end - unknown_start));
            keep_unknown(d, table, gathered.bytes, gathered.length);
            lua_settop(L, gathered.slot - 1);
        } else {
            keep_unknown(d, table, unknown_start, (size_t)(unknown_end - unknown_start));
        }
    }
    for (int i = 0; i < filled && !d->failed; i++) {
        if (seen[i]) continue;
        const pb_field *f = &d->s->fields[d->s->implicit[m->first_implicit + i]];
        lua_rawgeti(L, d->slots, f->name_slot);
        if (!fresh) {
            lua_pushvalue(L, -1);
            if (lua_rawget(L, table) != T_NIL) {
                lua_settop(L, -3);
                continue;
            }
            lua_settop(L, -2);
        }
        push_zero(d, f);
        lua_rawset(L, table);
    }
}

/* pb.decode(type, bytes [, table]) */
static int decode(lua_State *L)
{
    pb_context *c = lua_touserdata(L, UPVALUE_INDEX(1));
    int top = lua_gettop(L);
    if (top > 3) lua_settop(L, top = 3);
    int into = top >= 3 ? lua_type(L, 3) : T_NIL;
    if (c->defaults > D_NONE || lua_type(L, 2) != T_STRING || (into != T_NIL && into != T_TABLE))
        return fall_back(L, top, c->decode_ref);
    lua_settop(L, 3);
    lua_rawgeti(L, REGISTRY_INDEX, c->slots_ref);
    lua_rawgeti(L, REGISTRY_INDEX, c->unknown_ref);
    decoder d = { L, c, push_schema(L), NULL, 4, 5, c->enum_as_name, c->int64_as_string, c->defaults == D_AUTO, 0 };
    int message = message_of(L, d.s, d.slots);
    if (message < 0) return fall_back(L, top, c->decode_ref);
    size_t length;
    const uint8_t *bytes = (const uint8_t *)lua_tolstring(L, 2, &length);
    int table = 3;
    if (into != T_TABLE) {
        lua_createtable(L, 0, d.s->messages[message].table_size);
        table = 7;
    }
    d.p = bytes;
    decode_fields(&d, &d.s->messages[message], table, bytes + length, 0, 0, into != T_TABLE);
    if (d.failed) return fall_back(L, top, c->decode_ref);
    lua_pushvalue(L, table);
    return 1;
}

/* ---- encode ---- */

typedef struct {
    lua_State *L;
    pb_context *c;
    const pb_schema *s;
    uint8_t *buffer;
    size_t length, capacity;
    int slots, unknown, has_unknown, encode_defaults;
    int failed;
} encoder;

static int reserve(encoder *e, size_t more)
{
    if (e->capacity - e->length >= more) return 1;
    size_t capacity = e->capacity ? e->capacity : 1024;
    while (capacity - e->length < more) capacity *= 2;
    uint8_t *grown = realloc(e->buffer, capacity);
    if (!grown) {
        e->failed = 1;
        return 0;
    }
    e->buffer = grown;
    e->capacity = capacity;
    return 1;
}

static void put_varint(encoder *e, uint64_t v)
{
    if (!reserve(e, 10)) return;
    uint8_t *p = e->buffer + e->length;
    while (v >= 0x80) {
        *p++ = (uint8_t)(v | 0x80);
        v >>= 7;
    }
    *p++ = (uint8_t)v;
    e->length = (size_t)(p - e->buffer);
}

static void put_bytes(encoder *e, const void *bytes, size_t n)
{
    if (!reserve(e, n)) return;
    memcpy(e->buffer + e->length, bytes, n);
    e->length += n;
}

static int varint_size(uint64_t v)
{
    int n = 1;
    while (v >= 0x80) v >>= 7, n++;
    return n;
}

/* A length-delimited part: one byte is kept for its length, and the content moved on when it needs more. */
static size_t open_part(encoder *e, uint32_t tag)
{
    put_varint(e, tag);
    if (!reserve(e, 1)) return 0;
    return ++e->length;
}

static void close_part(encoder *e, size_t start)
{
    if (e->failed) return;
    size_t content = e->length - start;
    int size = varint_size(content);
    if (size > 1) {
        if (!reserve(e, (size_t)size - 1)) return;
        memmove(e->buffer + start + size - 1, e->buffer + start, content);
        e->length += (size_t)size - 1;
    }
    uint8_t *p = e->buffer + start - 1;
    uint64_t v = content;
    while (v >= 0x80) {
        *p++ = (uint8_t)(v | 0x80);
        v >>= 7;
    }
    *p = (uint8_t)v;
}

static int parse_decimal(const char *text, size_t length, int is_unsigned, lua_Integer *out)
{
    /* As the C# module reads them: a sign only on a signed number. */
    size_t i = 0;
    int negative = 0;
    if (!is_unsigned && i < length && (text[i] == '-' || text[i] == '+')) negative = text[i++] == '-';
    if (i == length) return 0;
    uint64_t v = 0;
    for (; i < length; i++) {
        if (text[i] < '0' || text[i] > '9') return 0;
        uint64_t digit = (uint64_t)(text[i] - '0');
        if (v > (UINT64_MAX - digit) / 10) return 0;
        v = v * 10 + digit;
    }
    if (is_unsigned) {
        *out = (lua_Integer)v;
        return 1;
    }
    if (negative ? v > (uint64_t)INT64_MAX + 1 : v > (uint64_t)INT64_MAX) return 0;
    *out = negative ? (lua_Integer)(0 - v) : (lua_Integer)v;
    return 1;
}

static int is_64(int kind) { return kind == K_INT64 || kind == K_UINT64 || kind == K_SINT64 || kind == K_FIXED64 || kind == K_SFIXED64; }

/* An integer field's value, as the C# module reads one: 0 when it is not one or out of the kind's range. */
static int integer_of(encoder *e, const pb_field *f, int value, int type, lua_Integer *out)
{
    lua_State *L = e->L;
    int ok;
    if (f->kind == K_ENUM && type == T_STRING) {
        lua_rawgeti(L, e->slots, f->lookup_slot);
        lua_pushvalue(L, value);
        lua_rawget(L, -2);
        *out = lua_tointegerx(L, -1, &ok);
        lua_settop(L, -3);
        return ok;
    }
    *out = lua_tointegerx(L, value, &ok);
    if (!ok) {
        if (type != T_STRING || !is_64(f->kind)) return 0;
        size_t length;
        const char *text = lua_tolstring(L, value, &length);
        int is_unsigned = f->kind == K_UINT64 || f->kind == K_FIXED64;
        if (!(is_unsigned && parse_decimal(text, length, 1, out)) && !parse_decimal(text, length, 0, out)) return 0;
    }
    switch (f->kind) {
    case K_INT32: case K_SINT32: case K_SFIXED32: case K_ENUM: return *out >= INT32_MIN && *out <= INT32_MAX;
    case K_UINT32: case K_FIXED32: return *out >= 0 && *out <= (lua_Integer)UINT32_MAX;
    default: return 1;
    }
}

/* Writes a scalar under tag (0 for a value of a packed run); 0 when the value does not fit the field. */
static int write_scalar(encoder *e, const pb_field *f, int value, int type, int skip_default, uint32_t tag)
{
    lua_State *L = e->L;
    switch (f->kind) {
    case K_BOOL: {
        if (type != T_BOOLEAN) return 0;
        int flag = lua_toboolean(L, value);
        if (skip_default && !flag) return 1;
        if (tag) put_varint(e, tag);
        put_varint(e, (uint64_t)flag);
        return 1;
    }
    case K_DOUBLE: case K_FLOAT: {
        int ok;
        double number = lua_tonumberx(L, value, &ok);
        if (!ok) return 0;
        if (f->kind == K_DOUBLE) {
            uint64_t bits;
            memcpy(&bits, &number, 8);
            if (skip_default && bits == 0) return 1;
            if (tag) put_varint(e, tag);
            put_bytes(e, &bits, 8);
        } else {
            float single = (float)number;
            uint32_t bits;
            memcpy(&bits, &single, 4);
            if (skip_default && bits == 0) return 1;
            if (tag) put_varint(e, tag);
            put_bytes(e, &bits, 4);
        }
        return 1;
    }
    case K_STRING: case K_BYTES: {
        if (type != T_STRING) return 0;
        size_t length;
        const char *text = lua_tolstring(L, value, &length);
        if (skip_default && length == 0) return 1;
        if (tag) put_varint(e, tag);
        put_varint(e, length);
        put_bytes(e, text, length);
        return 1;
    }
    default: {
        lua_Integer v;
        if (!integer_of(e, f, value, type, &v)) return 0;
        if (skip_default && v == 0) return 1;
        if (tag) put_varint(e, tag);
        switch (f->kind) {
        case K_SINT32: put_varint(e, (uint32_t)(((uint32_t)v << 1) ^ (uint32_t)((int32_t)v >> 31))); break;
        case K_SINT64: put_varint(e, ((uint64_t)v << 1) ^ (uint64_t)(v >> 63)); break;
        case K_SFIXED32: case K_FIXED32: {
            uint32_t bits = (uint32_t)v;
            put_bytes(e, &bits, 4);
            break;
        }
        case K_SFIXED64: case K_FIXED64: put_bytes(e, &v, 8); break;
        case K_UINT32: put_varint(e, (uint32_t)v); break;
        default: put_varint(e, (uint64_t)v); break; /* int32 and enums sign-extend, as protoc writes them */
        }
        return 1;
    }
    }
}

static void encode_fields(encoder *e, const pb_message *m, int table, int depth);

static int encode_single(encoder *e, const pb_field *f, int value, int type, int depth, int skip_default)
{
    if (!is_message(f->kind)) return write_scalar(e, f, value, type, skip_default, (uint32_t)f->tag);
    if (type != T_TABLE) return 0;
    const pb_message *m = &e->s->messages[f->message];
    if (f->kind == K_GROUP) {
        put_varint(e, (uint32_t)f->tag);
        encode_fields(e, m, value, depth + 1);
        put_varint(e, ((uint32_t)f->number << 3) | W_EGROUP);
        return 1;
    }
    size_t start = open_part(e, (uint32_t)f->tag);
    encode_fields(e, m, value, depth + 1);
    close_part(e, start);
    return 1;
}

static int encode_repeated(encoder *e, const pb_field *f, int array, int type, int depth)
{
    lua_State *L = e->L;
    if (type != T_TABLE) return 0;
    lua_Integer count = (lua_Integer)lua_rawlen(L, array);
    if (count == 0) return 1;
    int packed = f->flags & F_PACKED;
    size_t start = packed ? open_part(e, (uint32_t)f->length_tag) : 0;
    for (lua_Integer i = 1; i <= count && !e->failed; i++) {
        int element = lua_rawgeti(L, array, i);
        int ok = packed ? write_scalar(e, f, array + 1, element, 0, 0) : encode_single(e, f, array + 1, element, depth, 0);
        lua_settop(L, array);
        if (!ok) e->failed = 1;
    }
    if (packed) close_part(e, start);
    return 1;
}

static int encode_map(encoder *e, const pb_field *f, int map, int type, int depth)
{
    lua_State *L = e->L;
    if (type != T_TABLE) return 0;
    const pb_message *entry = &e->s->messages[f->message];
    const pb_field *key = &e->s->fields[entry->first_field], *value = key + 1;
    lua_pushnil(L);
    while (!e->failed && lua_next(L, map) != 0) {
        size_t start = open_part(e, (uint32_t)f->tag);
        if (!write_scalar(e, key, map + 1, lua_type(L, map + 1), 0, (uint32_t)key->tag)
            || !encode_single(e, value, map + 2, lua_type(L, map + 2), depth + 1, 0))
            e->failed = 1;
        close_part(e, start);
        lua_settop(L, map + 1);
    }
    return 1;
}

static void encode_fields(encoder *e, const pb_message *m, int table, int depth)
{
    lua_State *L = e->L;
    if (depth > MAX_DEPTH || ((depth & 7) == 0 && !lua_checkstack(L, 32))) {
        e->failed = 1;
        return;
    }
    int value = lua_gettop(L) + 1;
    for (int i = 0; i < m->field_count && !e->failed; i++) {
        const pb_field *f = &e->s->fields[m->first_field + i];
        lua_rawgeti(L, e->slots, f->name_slot);
        int type = lua_rawget(L, table);
        if (type != T_NIL) {
            int ok = f->flags & F_MAP ? encode_map(e, f, value, type, depth)
                     : f->flags & F_REPEATED ? encode_repeated(e, f, value, type, depth)
                     : encode_single(e, f, value, type, depth, !(f->flags & F_PRESENCE) && !e->encode_defaults);
            if (!ok) e->failed = 1;
        }
        lua_settop(L, value - 1);
    }
    if (e->has_unknown && !e->failed) {
        lua_pushvalue(L, table);
        if (lua_rawget(L, e->unknown) == T_STRING) {
            size_t length;
            const char *kept = lua_tolstring(L, -1, &length);
            put_bytes(e, kept, length);
        }
        lua_settop(L, value - 1);
    }
}

/* pb.encode(type, table) */
static int encode(lua_State *L)
{
    pb_context *c = lua_touserdata(L, UPVALUE_INDEX(1));
    int top = lua_gettop(L);
    if (top < 2 || lua_type(L, 2) != T_TABLE) return fall_back(L, top, c->encode_ref);
    lua_settop(L, 2);
    lua_rawgeti(L, REGISTRY_INDEX, c->slots_ref);
    lua_rawgeti(L, REGISTRY_INDEX, c->unknown_ref);
    const pb_schema *s = push_schema(L);
    int message = message_of(L, s, 3);
    if (message < 0) return fall_back(L, top, c->encode_ref);
    lua_pushnil(L);
    int has_unknown = lua_next(L, 4) != 0;
    lua_settop(L, 5);
    /* A finaliser that runs while the result is pushed may encode too: it gets a buffer of its own. */
    int own = !c->buffer_busy;
    encoder e = { L, c, s, own ? c->buffer : NULL, 0, own ? c->capacity : 0, 3, 4, has_unknown, c->encode_defaults, 0 };
    if (own) c->buffer_busy = 1;
    encode_fields(&e, &e.s->messages[message], 2, 0);
    if (own) {
        c->buffer = e.buffer;
        c->capacity = e.capacity;
    }
    /* Free again before the push: a memory error there must not leave it taken. */
    if (own) c->buffer_busy = 0;
    if (e.failed) {
        if (!own) free(e.buffer);
        return fall_back(L, top, c->encode_ref);
    }
    lua_pushlstring(L, (const char *)e.buffer, e.length);
    if (!own) free(e.buffer);
    return 1;
}

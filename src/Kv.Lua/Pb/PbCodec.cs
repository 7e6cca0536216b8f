/*
 * Converts between Lua tables and protobuf wire bytes, driven by PbMessage and PbField
 * descriptions. Encoding reads a table's fields in one native batch, writes plain scalars directly
 * and sends the rest through WriteField, EncodeRepeated or EncodeMap; a nested message is built in
 * the buffer of its depth, then copied into its parent behind a length prefix. Decoding walks the
 * tags, gathers scalars in a per-depth batch and re-enters itself through NestedReader for
 * submessages. Buffers, scratch space and decoder state belong to the instance, so one encode or
 * decode has to finish before another of its kind starts.
 */
using Google.Protobuf;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using static Kv.Lua.Native.LuaNative;

namespace Kv.Lua.Pb;

/// <summary>Encodes Lua tables to protobuf bytes and decodes them back, on Google.Protobuf's
/// coded streams. Enumerations go out by name or number and come back as names; 64-bit
/// integers come back as numbers while exact, else as boxed int64.</summary>
internal sealed unsafe class PbCodec
{
    /// <summary>
    /// Both directions count the top-level message as depth 1, so depth 64 still passes and 65
    /// throws. A map uses up two levels, one for the entry and one for a message value.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>One output array per nesting depth; a message too large for them is encoded again with larger ones.</summary>
    private readonly List<byte[]> buffers = new();
    /// <summary>
    /// Staging area for the string being written. Its content is good until the next string, which
    /// is enough because WriteBytes copies it into the output at once.
    /// </summary>
    private byte[] scratch = new byte[256];
    private readonly PbDecoder decoder;

    public PbCodec() => decoder = new PbDecoder();

    // ---------------------------------------------------------------- encode

    /// <summary>Encodes the table at idx and pushes the bytes as a Lua string.</summary>
    public void EncodeToString(IntPtr L, PbMessage message, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw new LuaException("table expected for message " + message.FullName);
        // A relative index such as -1 would point at something else once values are pushed, so it
        // is made absolute first.
        idx = AbsIndex(L, idx);
        int top = lua_gettop(L);
        while (true)
        {
            try
            {
                // The stream writes straight into the array without a flush, so the bytes written
                // are the array length minus SpaceLeft.
                var (buffer, output) = Buffer(0);
                EncodeMessage(L, message, idx, output, 1);
                int length = buffer.Length - output.SpaceLeft;
                fixed (byte* p = buffer) lua_pushlstring(L, p, (nuint)length);
                return;
            }
            catch (CodedOutputStream.OutOfSpaceException)
            {
                // The failed attempt may have left values on the stack, so it is cut back before
                // the whole table is encoded again from the start.
                lua_settop(L, top);
                if (buffers[0].Length >= 64 << 20) throw new LuaException("message larger than 64 MB");
                // Growth is fourfold, 8192 to 32768 to 131072 and so on. The larger arrays stay in
                // place, so later messages of that size fit at the first try.
                for (int i = 0; i < buffers.Count; i++) buffers[i] = new byte[buffers[i].Length * 4];
            }
        }
    }

    /// <summary>
    /// Siblings at one depth get the same array, so a caller must copy its content into the parent
    /// before asking for that depth again. A message encoded at depth d writes to array d - 1 and
    /// builds its children in array d.
    /// </summary>
    private (byte[], CodedOutputStream) Buffer(int depth)
    {
        while (buffers.Count <= depth) buffers.Add(new byte[buffers.Count == 0 ? 8192 : buffers[0].Length]);
        var b = buffers[depth];
        return (b, new CodedOutputStream(b));
    }

    private void WriteNested(CodedOutputStream output, int fieldNumber, byte[] buffer, CodedOutputStream nested)
    {
        output.WriteTag(fieldNumber, WireFormat.WireType.LengthDelimited);
        // The nested bytes are wrapped without a copy, and WriteBytes puts their length in front.
        // This works because the child is complete by now and nothing writes to its array during
        // the call.
        output.WriteBytes(UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(buffer, 0, buffer.Length - nested.SpaceLeft)));
    }

    /// <summary>
    /// Writes the fields of the table at an absolute index to output, without a length prefix.
    /// Running out of space is not handled here: that exception passes through to EncodeToString,
    /// which retries.
    /// </summary>
    private void EncodeMessage(IntPtr L, PbMessage message, int table, CodedOutputStream output, int depth)
    {
        if (depth > MaxDepth) throw new LuaException("message nesting too deep (a table that contains itself?)");
        if (lua_checkstack(L, 8) == 0) throw new LuaException("Lua stack overflow while encoding");
        var fields = message.Ordered;
        int n = fields.Length;
        if (n == 0) return;
        // Four parallel arrays with one slot per field, about 28 bytes a field on a 64-bit
        // platform, taken again at each nesting level. The module skips zeroing of locals, so the
        // native batch has to fill a slot before it is read.
        int* types = stackalloc int[n];
        double* nums = stackalloc double[n];
        byte** ptrs = stackalloc byte*[n];
        nuint* lens = stackalloc nuint[n];
        // KeyRefs runs parallel to Ordered, so slot i of the results belongs to fields[i].
        fixed (int* keys = message.KeyRefs) kv_get_batch(L, table, n, keys, types, nums, ptrs, lens);
        for (int i = 0; i < n; i++)
        {
            int t = types[i];
            if (t == LUA_TNIL) continue;
            var f = fields[i];
            try
            {
                // Repeated fields and maps need the table itself on the stack, so they skip the
                // fast path, as do values that TryWriteFast turns down.
                if (!f.Repeated && TryWriteFast(f, t, nums[i], ptrs[i], (int)lens[i], output)) continue;
                kv_rawget_ref(L, table, f.KeyRef);
                int v = lua_gettop(L);
                try
                {
                    // The map test comes first because a map is a repeated field of entries on the
                    // wire and would otherwise be encoded as a list.
                    if (f.IsMap) EncodeMap(L, f, v, output, depth);
                    else if (f.Repeated) EncodeRepeated(L, f, v, output, depth);
                    else
                    {
                        // Without presence tracking a zero value and an absent field mean the
                        // same, so nothing is written. With tracking, a zero that was set
                        // explicitly still goes out.
                        if (!f.TracksPresence && IsDefault(L, f, v)) continue;
                        WriteField(L, f, v, output, depth);
                    }
                }
                finally { lua_settop(L, v - 1); }
            }
            catch (LuaException e) when (!e.Message.StartsWith("field ", StringComparison.Ordinal))
            {
                // The innermost field adds its name; outer levels see a message that already
                // starts with "field " and let it pass. The text therefore names the nested
                // message's own field, not the path from the root.
                throw new LuaException($"field '{message.FullName}.{f.Name}': {e.Message}");
            }
        }
    }

    /// <summary>Writes a singular number, boolean or string read by the batch; false leaves the
    /// field to the general path (messages, enum names, boxed int64, conversions and errors).</summary>
    private bool TryWriteFast(PbField f, int t, double d, byte* p, int len, CodedOutputStream o)
    {
        // Each return of false happens before a tag is written, so the general path can start over
        // on the same output. A return of true may also mean that a default value was left out.
        switch (f.Type)
        {
            case Type.String:
            case Type.Bytes:
                // A number in a string field is not an error here; WriteScalar accepts it and
                // writes its text.
                if (t != LUA_TSTRING) return false;
                if (len == 0 && !f.TracksPresence) return true;
                // Grows to at least double: 300 bytes against a 256-byte scratch gives 512, while
                // 1000 bytes gives exactly 1000.
                if (len > scratch.Length) scratch = new byte[Math.Max(len, scratch.Length * 2)];
                // The source is memory owned by Lua, while ByteString can wrap managed memory,
                // hence the copy.
                new ReadOnlySpan<byte>(p, len).CopyTo(scratch);
                o.WriteTag(f.Number, WireFormat.WireType.LengthDelimited);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(scratch, 0, len)));
                return true;
            case Type.Bool:
                if (t != LUA_TBOOLEAN) return false;
                if (d == 0 && !f.TracksPresence) return true;
                o.WriteTag(f.Number, WireFormat.WireType.Varint);
                o.WriteBool(d != 0);
                return true;
            case Type.Message:
                return false;
        }
        // Enum names, boxed int64 values and numeric strings are not Lua numbers and leave here
        // for the general path.
        if (t != LUA_TNUMBER) return false;
        // Negative zero compares equal to 0 and is left out too, while NaN does not and is
        // written.
        if (d == 0 && !f.TracksPresence) return true;
        o.WriteTag(f.Number, f.Wire);
        switch (f.Type)
        {
            case Type.Double: o.WriteDouble(d); break;
            case Type.Float: o.WriteFloat((float)d); break;
            case Type.Int64: o.WriteInt64(ToInt64(d)); break;
            case Type.Uint64: o.WriteUInt64(unchecked((ulong)ToInt64(d))); break;
            // The narrowing casts keep the low 32 bits: 4294967295 becomes -1 in an int32 field,
            // and -1 becomes 4294967295 in a uint32 field. A fraction is cut toward zero, so 2.7
            // is written as 2.
            case Type.Int32: o.WriteInt32(unchecked((int)ToInt64(d))); break;
            case Type.Fixed64: o.WriteFixed64(unchecked((ulong)ToInt64(d))); break;
            case Type.Fixed32: o.WriteFixed32(unchecked((uint)ToInt64(d))); break;
            case Type.Uint32: o.WriteUInt32(unchecked((uint)ToInt64(d))); break;
            case Type.Enum: o.WriteEnum(unchecked((int)ToInt64(d))); break;
            case Type.Sfixed32: o.WriteSFixed32(unchecked((int)ToInt64(d))); break;
            case Type.Sfixed64: o.WriteSFixed64(ToInt64(d)); break;
            case Type.Sint32: o.WriteSInt32(unchecked((int)ToInt64(d))); break;
            case Type.Sint64: o.WriteSInt64(ToInt64(d)); break;
            default: throw new LuaException("unsupported field type " + f.Type);
        }
        return true;
    }

    /// <summary>
    /// Turns a double into 64 bits that serve signed and unsigned fields alike. NaN gives 0, and
    /// values beyond the range are clamped instead of relying on what an out-of-range cast yields.
    /// </summary>
    private static long ToInt64(double d)
    {
        // Below 2^53 in magnitude the cast is exact apart from the fraction, which makes this the
        // quick exit for ordinary numbers.
        if (d > -9007199254740992.0 && d < 9007199254740992.0) return (long)d;
        d = Math.Truncate(d);
        if (double.IsNaN(d)) return 0;
        // The literal rounds to 2^64 as a double. From there on the result is -1, whose bits read
        // as the largest ulong.
        if (d >= 18446744073709551615.0) return -1;
        // From 2^63 up to 2^64 the value fits a ulong but not a long, so its bit pattern is kept:
        // 2^63 comes back as long.MinValue, and a uint64 field casts that back to
        // 9223372036854775808.
        if (d >= 9223372036854775807.0) return unchecked((long)(ulong)d);
        return d <= -9223372036854775808.0 ? long.MinValue : (long)d;
    }

    /// <summary>
    /// Tells whether a value equals the field's zero. A value of the wrong type gives false, so
    /// that WriteField gets it and converts it or raises the error; a table for a message field is
    /// never a default. An enum name counts as zero when it maps to number 0.
    /// </summary>
    private static bool IsDefault(IntPtr L, PbField f, int v) => f.Type switch
    {
        Type.String or Type.Bytes => lua_type(L, v) == LUA_TSTRING && lua_objlen(L, v) == 0,
        Type.Bool => lua_type(L, v) == LUA_TBOOLEAN && lua_toboolean(L, v) == 0,
        Type.Enum => lua_type(L, v) == LUA_TNUMBER ? lua_tonumber(L, v) == 0
            : lua_type(L, v) == LUA_TSTRING && f.Enum is not null && f.Enum.ByName.TryGetValue(LuaApi.ToStringOrNull(L, v)!, out var n) && n == 0,
        _ => lua_type(L, v) == LUA_TNUMBER && lua_tonumber(L, v) == 0,
    };

    private void WriteField(IntPtr L, PbField f, int v, CodedOutputStream output, int depth)
    {
        if (f.Type == Type.Message)
        {
            if (lua_type(L, v) != LUA_TTABLE) throw new LuaException("table expected, got " + LuaApi.TypeName(L, v));
            var message = f.Message ?? throw new LuaException($"type '{f.TypeName}' does not exist");
            // The child goes to its own array first, because its length has to precede it in the
            // output. The array index is the current depth, one past the array the parent is being
            // written to.
            var (buffer, nested) = Buffer(depth);
            EncodeMessage(L, message, v, nested, depth + 1);
            WriteNested(output, f.Number, buffer, nested);
            return;
        }
        output.WriteTag(f.Number, WireTypeOf(f.Type));
        WriteScalar(L, f, v, output);
    }

    /// <summary>
    /// Writes the elements from 1 up to the table's length. Zeros and empty strings are written
    /// too, since leaving one out would shift the elements after it.
    /// </summary>
    private void EncodeRepeated(IntPtr L, PbField f, int v, CodedOutputStream output, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw new LuaException("table expected for repeated field, got " + LuaApi.TypeName(L, v));
        int n = (int)lua_objlen(L, v);
        if (f.Packed)
        {
            // An empty packed list produces no record at all, not one of length zero.
            if (n == 0) return;
            // Packed values share one tag and one length: the int32 list { 1, 300 } becomes the
            // payload 01 AC 02 with length 3. They are scalars, so no deeper array is needed while
            // this one fills.
            var (buffer, packed) = Buffer(depth);
            for (int i = 1; i <= n; i++)
            {
                lua_rawgeti(L, v, i);
                WriteScalar(L, f, lua_gettop(L), packed);
                lua_pop(L, 1);
            }
            WriteNested(output, f.Number, buffer, packed);
            return;
        }
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(L, v, i);
            WriteField(L, f, lua_gettop(L), output, depth);
            lua_pop(L, 1);
        }
    }

    /// <summary>
    /// Writes one length-delimited entry per pair, with the key as field 1 and the value as field
    /// 2. Both are written even when zero. The order follows lua_next, so equal tables may give
    /// different bytes.
    /// </summary>
    private void EncodeMap(IntPtr L, PbField f, int v, CodedOutputStream output, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw new LuaException("table expected for map field, got " + LuaApi.TypeName(L, v));
        var entry = f.Message!;
        var keyField = entry.ByNumber[1];
        var valueField = entry.ByNumber[2];
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            int value = lua_gettop(L), key = value - 1;
            var (buffer, nested) = Buffer(depth);
            nested.WriteTag(1, WireTypeOf(keyField.Type));
            WriteScalar(L, keyField, key, nested);
            // The entry occupies the array at this depth, so a message value has to be built one
            // level deeper or it would overwrite the key just written.
            WriteField(L, valueField, value, nested, depth + 1);
            WriteNested(output, f.Number, buffer, nested);
            // Drops the value but leaves the key on top, where lua_next expects it to find the
            // following pair.
            lua_settop(L, key);
        }
    }

    internal static WireFormat.WireType WireTypeOf(Type t) => t switch
    {
        Type.Double or Type.Fixed64 or Type.Sfixed64 => WireFormat.WireType.Fixed64,
        Type.Float or Type.Fixed32 or Type.Sfixed32 => WireFormat.WireType.Fixed32,
        Type.String or Type.Bytes or Type.Message => WireFormat.WireType.LengthDelimited,
        _ => WireFormat.WireType.Varint,
    };

    private static double Number(IntPtr L, int v)
    {
        if (kv_tonumber_checked(L, v, out var d) != 0) return d;
        throw new LuaException("number expected, got " + LuaApi.TypeName(L, v));
    }

    /// <summary>
    /// Tries the exact sources first: a number below 2^53 in magnitude, a boxed int64, then a
    /// decimal string. What is left goes through a double and ToInt64.
    /// </summary>
    private static long Int64(IntPtr L, int v)
    {
        int t = lua_type(L, v);
        if (t == LUA_TNUMBER)
        {
            var n = lua_tonumber(L, v);
            if (n > -9007199254740992.0 && n < 9007199254740992.0) return (long)n;
        }
        if (t == LUA_TUSERDATA && LuaApi.ToObject(L, v) is LuaInt64 i) return i.Value;
        // Parsing the text keeps digits that a double would lose: "9007199254740993" stays exact
        // here but would turn into 9007199254740992. Text that is not a plain integer, such as
        // "1.5", falls through to Number.
        if (t == LUA_TSTRING && long.TryParse(LuaApi.ToStringOrNull(L, v), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        return ToInt64(Number(L, v));
    }

    private static int Int32(IntPtr L, int v) => unchecked((int)Int64(L, v));

    /// <summary>
    /// Writes the value without a tag, which lets packed lists call it for one element after
    /// another; other callers write the tag themselves. A message type ends in the default case and
    /// throws.
    /// </summary>
    private void WriteScalar(IntPtr L, PbField f, int v, CodedOutputStream o)
    {
        switch (f.Type)
        {
            case Type.Double: o.WriteDouble(Number(L, v)); break;
            case Type.Float: o.WriteFloat((float)Number(L, v)); break;
            case Type.Int64: o.WriteInt64(Int64(L, v)); break;
            case Type.Uint64: o.WriteUInt64(unchecked((ulong)Int64(L, v))); break;
            case Type.Int32: o.WriteInt32(Int32(L, v)); break;
            case Type.Fixed64: o.WriteFixed64(unchecked((ulong)Int64(L, v))); break;
            case Type.Fixed32: o.WriteFixed32(unchecked((uint)Int64(L, v))); break;
            case Type.Bool:
                if (lua_type(L, v) != LUA_TBOOLEAN) throw new LuaException("boolean expected, got " + LuaApi.TypeName(L, v));
                o.WriteBool(lua_toboolean(L, v) != 0);
                break;
            case Type.String:
            case Type.Bytes:
            {
                // Numbers pass as strings, following Lua's own conversion; booleans, tables and
                // nil are refused.
                if (lua_type(L, v) != LUA_TSTRING && lua_type(L, v) != LUA_TNUMBER)
                    throw new LuaException("string expected, got " + LuaApi.TypeName(L, v));
                var span = LuaApi.ToByteSpan(L, v);
                if (span.Length > scratch.Length) scratch = new byte[Math.Max(span.Length, scratch.Length * 2)];
                span.CopyTo(scratch);
                o.WriteBytes(UnsafeByteOperations.UnsafeWrap(new ReadOnlyMemory<byte>(scratch, 0, span.Length)));
                break;
            }
            case Type.Uint32: o.WriteUInt32(unchecked((uint)Int64(L, v))); break;
            case Type.Enum:
            {
                int value;
                // lua_isnumber also holds for numeric strings, so "3" is taken as the number 3,
                // and other strings are looked up as names. An unknown name throws instead of
                // being written as 0.
                if (lua_type(L, v) == LUA_TSTRING && lua_isnumber(L, v) == 0)
                {
                    var name = LuaApi.ToStringOrNull(L, v)!;
                    if (f.Enum is null || !f.Enum.ByName.TryGetValue(name, out value))
                        throw new LuaException($"unknown enum value '{name}' of {f.TypeName}");
                }
                else value = Int32(L, v);
                o.WriteEnum(value);
                break;
            }
            case Type.Sfixed32: o.WriteSFixed32(Int32(L, v)); break;
            case Type.Sfixed64: o.WriteSFixed64(Int64(L, v)); break;
            case Type.Sint32: o.WriteSInt32(Int32(L, v)); break;
            case Type.Sint64: o.WriteSInt64(Int64(L, v)); break;
            default: throw new LuaException("unsupported field type " + f.Type);
        }
    }

    // ---------------------------------------------------------------- decode

    /// <summary>Decodes bytes and pushes the message table.</summary>
    private byte[] inputBuffer = new byte[4096];

    /// <summary>Decodes bytes held by Lua: they are copied into a reused buffer first.</summary>
    public void Decode(IntPtr L, PbMessage message, ReadOnlySpan<byte> bytes)
    {
        // The buffer is reused and may be longer than this message, which is why the real length
        // travels with it to the private overload.
        if (bytes.Length > inputBuffer.Length) inputBuffer = new byte[Math.Max(bytes.Length, inputBuffer.Length * 2)];
        bytes.CopyTo(inputBuffer);
        Decode(L, message, inputBuffer, bytes.Length);
    }

    public void Decode(IntPtr L, PbMessage message, byte[] data) => Decode(L, message, data, data.Length);

    private void Decode(IntPtr L, PbMessage message, byte[] data, int length)
    {
        // The stream starts at offset 0 of the array, so its Position is also an index into Data.
        // SkipBytes and the batch offsets depend on that.
        var input = new CodedInputStream(data, 0, length);
        decoder.Data = data;
        try
        {
            // Base is a raw pointer into the array, so the array stays pinned for the whole
            // decode, nested messages included.
            fixed (byte* b = data)
            {
                decoder.Base = b;
                decoder.Decode(L, message, input, 1);
            }
        }
        finally
        {
            // Cleared on failure as well, so the decoder neither holds on to the caller's array
            // nor keeps a pointer to memory that is no longer pinned.
            decoder.Data = null;
            decoder.Base = null;
        }
    }

    internal sealed class PbDecoder
    {
        /// <summary>
        /// One reader per depth, reused between messages. An outer reader is still in use while an
        /// inner message is read, so two levels cannot share one.
        /// </summary>
        private readonly List<NestedReader> readers = new();

        /// <summary>The bytes the top-level stream reads; strings are pushed straight from them.</summary>
        public byte[]? Data;
        /// <summary>
        /// Start of the pinned Data array; valid only inside the fixed block of the codec's private
        /// Decode.
        /// </summary>
        public byte* Base;
        private readonly List<Batch> batches = new();

        /// <summary>Scalar fields of one message level, set into its table in one native call.</summary>
        private sealed class Batch
        {
            public int[] Keys = new int[32];
            public int[] Kinds = new int[32];
            public double[] Numbers = new double[32];
            public int[] Offsets = new int[32];
            public int[] Lengths = new int[32];
            public int Count;

            /// <summary>
            /// The kind tells which columns count: 0 is a number and 1 a boolean, both held in
            /// number, and 2 is a string given by offset and length into the input. The five arrays
            /// grow together, from 32 to 64 and on, so one index fits them all.
            /// </summary>
            public void Add(int key, int kind, double number, int offset, int length)
            {
                if (Count == Keys.Length)
                {
                    int n = Count * 2;
                    Array.Resize(ref Keys, n);
                    Array.Resize(ref Kinds, n);
                    Array.Resize(ref Numbers, n);
                    Array.Resize(ref Offsets, n);
                    Array.Resize(ref Lengths, n);
                }
                Keys[Count] = key;
                Kinds[Count] = kind;
                Numbers[Count] = number;
                Offsets[Count] = offset;
                Lengths[Count] = length;
                Count++;
            }

            public void Flush(IntPtr L, int table, byte* b)
            {
                if (Count == 0) return;
                fixed (int* k = Keys)
                fixed (int* kinds = Kinds)
                fixed (double* nums = Numbers)
                fixed (int* offsets = Offsets)
                fixed (int* lengths = Lengths)
                    kv_set_batch(L, table, Count, k, kinds, nums, b, offsets, lengths);
                // Empties the batch but keeps its arrays for the next message at this depth.
                Count = 0;
            }
        }

        /// <summary>
        /// Each depth has its own batch, because the parent's entries are still waiting while a
        /// child message is decoded.
        /// </summary>
        private Batch BatchAt(int depth)
        {
            while (batches.Count <= depth) batches.Add(new Batch());
            return batches[depth];
        }

        /// <summary>Skips a length-delimited field and gives where its bytes lie in <see cref="Data"/>.</summary>
        private (int Start, int Length) SkipBytes(CodedInputStream input)
        {
            // Position stands at the length prefix here, since just the tag has been read. The
            // field must be length-delimited, which CheckWire has established for the fields that
            // get here.
            int before = (int)input.Position;
            input.SkipLastField();
            int after = (int)input.Position;
            var data = Data!;
            int len = 0, shift = 0, i = before;
            while (true)
            {
                byte b = data[i++];
                // Rebuilds the length from 7-bit groups, lowest first: AC 02 gives 0x2C + (2 << 7)
                // = 300.
                len |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
            }
            // The length read by hand must end where the stream stopped: a prefix 05 at position
            // 10 gives i = 11, and 11 + 5 must equal 16.
            if (i + len != after) throw new LuaException("malformed length-delimited field");
            return (i, len);
        }

        /// <summary>
        /// Reads fields until the stream or the enclosing length limit ends and leaves exactly one
        /// new table on the stack. Other pushes are undone per field, so table stays a valid index
        /// throughout.
        /// </summary>
        public void Decode(IntPtr L, PbMessage message, CodedInputStream input, int depth)
        {
            if (depth > MaxDepth) throw new LuaException("message nesting too deep");
            if (lua_checkstack(L, 8) == 0) throw new LuaException("Lua stack overflow while decoding");
            lua_createtable(L, 0, message.SizeHint);
            int table = lua_gettop(L);
            int fieldsSeen = 0;
            var batch = BatchAt(depth);
            // A decode that threw may have left entries behind, and they must not end up in this
            // table.
            batch.Count = 0;
            uint tag;
            // ReadTag gives 0 at the end of the input and also at the length limit set for a
            // nested message.
            while ((tag = input.ReadTag()) != 0)
            {
                int number = WireFormat.GetTagFieldNumber(tag);
                var wire = WireFormat.GetTagWireType(tag);
                var f = message.Field(number);
                fieldsSeen++;
                // Fields missing from the description are skipped and do not appear in the table.
                if (f is null)
                {
                    input.SkipLastField();
                    continue;
                }
                if (f.IsMap) DecodeMapEntry(L, f, input, table, depth);
                else if (f.Repeated)
                {
                    PushRepeatedTable(L, f, table);
                    int list = lua_gettop(L);
                    // A list of scalars is accepted packed or unpacked, whatever the description
                    // says. Strings, bytes and messages are length-delimited by nature, so for
                    // them this wire type means a single element.
                    if (wire == WireFormat.WireType.LengthDelimited && f.Type != Type.String && f.Type != Type.Bytes && f.Type != Type.Message)
                    {
                        // This stream reads a copy, so its positions do not match Data. That does
                        // no harm because strings and bytes, which need matching positions, are
                        // excluded by the condition above.
                        var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                        while (!packed.IsAtEnd)
                        {
                            PushValue(L, f, packed, depth);
                            // Appending at the current length joins the elements of several
                            // records of the same field into one list.
                            lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
                        }
                    }
                    else
                    {
                        CheckWire(f, wire);
                        PushValue(L, f, input, depth);
                        lua_rawseti(L, list, (int)lua_objlen(L, list) + 1);
                    }
                    lua_settop(L, table);
                }
                else
                {
                    CheckWire(f, wire);
                    SetValue(L, f, input, table, depth, batch);
                }
            }
            // Pending scalars must be in the table before FillDefaults looks, or they would seem
            // to be missing.
            batch.Flush(L, table, Base);
            // The next table of this type is sized by what was seen this time. Repeated records
            // count once each, hence the cap at the number of fields.
            message.SizeHint = Math.Min(fieldsSeen, message.Fields.Count);
            if (message.Proto3) FillDefaults(L, message, table);
        }

        private static void CheckWire(PbField f, WireFormat.WireType wire)
        {
            // The typed readers trust the wire type; reading a varint field as fixed 32 bits, for
            // example, would put the stream out of step with the fields that follow.
            if (wire != f.Wire)
                throw new LuaException($"field {f.Name} has wire type {wire}, expected {f.Wire}");
        }

        /// <summary>
        /// Leaves the list or map stored under the field on top of the stack. It is created on the
        /// first record and found again on later ones, so that they add to it.
        /// </summary>
        private static void PushRepeatedTable(IntPtr L, PbField f, int table)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, f.KeyRef);
            lua_rawget(L, table);
            if (lua_type(L, -1) == LUA_TTABLE) return;
            lua_pop(L, 1);
            lua_createtable(L, 4, 0);
            lua_rawgeti(L, LUA_REGISTRYINDEX, f.KeyRef);
            // rawset consumes the key and this copy, which leaves the original table on top for
            // the caller.
            lua_pushvalue(L, -2);
            lua_rawset(L, table);
        }

        private void DecodeMapEntry(IntPtr L, PbField f, CodedInputStream input, int table, int depth)
        {
            PushRepeatedTable(L, f, table);
            int map = lua_gettop(L);
            var entry = f.Message!;
            // The entry is decoded as an ordinary message into a temporary table, from which key
            // and value are then moved into the map. A later entry with the same key overwrites
            // the earlier one.
            ReadNested(L, entry, input, depth);
            int e = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, entry.ByNumber[1].KeyRef);
            lua_rawget(L, e);
            // An entry may leave out a zero key or value. A nil key would make rawset fail and a
            // nil value would drop the pair, so an entry for "a" without a value in a
            // string-to-int32 map is stored as 0.
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pop(L, 1);
                PushZero(L, entry.ByNumber[1]);
            }
            lua_rawgeti(L, LUA_REGISTRYINDEX, entry.ByNumber[2].KeyRef);
            lua_rawget(L, e);
            if (lua_type(L, -1) == LUA_TNIL)
            {
                lua_pop(L, 1);
                if (entry.ByNumber[2].Type == Type.Message) lua_createtable(L, 0, 0);
                else PushZero(L, entry.ByNumber[2]);
            }
            lua_rawset(L, map);
            lua_settop(L, table);
        }

        private void ReadNested(IntPtr L, PbMessage message, CodedInputStream input, int depth)
        {
            while (readers.Count <= depth) readers.Add(new NestedReader(this));
            var reader = readers[depth];
            // The reader is taken by the caller's depth, but the message it reads counts one level
            // deeper.
            reader.Setup(L, message, depth + 1);
            input.ReadMessage(reader);
        }

        /// <summary>table[field] = the next value, in one native call for numbers, booleans and strings.</summary>
        private void SetValue(IntPtr L, PbField f, CodedInputStream input, int table, int depth, Batch batch)
        {
            // Types of up to 32 bits, floats and strings can wait in the batch as a double or a
            // range of the input. The 64-bit integers may need a boxed userdata and messages need
            // a table, so those are set one by one.
            switch (f.Type)
            {
                case Type.Double: batch.Add(f.KeyRef, 0, input.ReadDouble(), 0, 0); return;
                case Type.Float: batch.Add(f.KeyRef, 0, input.ReadFloat(), 0, 0); return;
                case Type.Int32: batch.Add(f.KeyRef, 0, input.ReadInt32(), 0, 0); return;
                case Type.Uint32: batch.Add(f.KeyRef, 0, input.ReadUInt32(), 0, 0); return;
                case Type.Sint32: batch.Add(f.KeyRef, 0, input.ReadSInt32(), 0, 0); return;
                case Type.Fixed32: batch.Add(f.KeyRef, 0, input.ReadFixed32(), 0, 0); return;
                case Type.Sfixed32: batch.Add(f.KeyRef, 0, input.ReadSFixed32(), 0, 0); return;
                case Type.Bool: batch.Add(f.KeyRef, 1, input.ReadBool() ? 1 : 0, 0, 0); return;
                case Type.String:
                case Type.Bytes:
                {
                    var (start, length) = SkipBytes(input);
                    batch.Add(f.KeyRef, 2, 0, start, length);
                    return;
                }
                case Type.Enum:
                {
                    int value = input.ReadEnum();
                    if (f.Enum is not null && f.Enum.ByNumber.TryGetValue(value, out var name))
                    {
                        // The name comes from the description and not from the input bytes, so it
                        // cannot be given as an offset and is set directly. A number without a
                        // name stays a number and can use the batch.
                        lua_rawgeti(L, LUA_REGISTRYINDEX, f.KeyRef);
                        LuaApi.PushString(L, name);
                        lua_rawset(L, table);
                    }
                    else batch.Add(f.KeyRef, 0, value, 0, 0);
                    return;
                }
                default:
                    lua_rawgeti(L, LUA_REGISTRYINDEX, f.KeyRef);
                    PushValue(L, f, input, depth);
                    lua_rawset(L, table);
                    return;
            }
        }

        /// <summary>
        /// Pushes exactly one value, which list appends and the rawset in SetValue rely on.
        /// </summary>
        private void PushValue(IntPtr L, PbField f, CodedInputStream input, int depth)
        {
            switch (f.Type)
            {
                case Type.Double: lua_pushnumber(L, input.ReadDouble()); break;
                case Type.Float: lua_pushnumber(L, input.ReadFloat()); break;
                case Type.Int64: PushInt64(L, input.ReadInt64()); break;
                case Type.Uint64: PushUInt64(L, input.ReadUInt64()); break;
                case Type.Int32: lua_pushnumber(L, input.ReadInt32()); break;
                case Type.Fixed64: PushUInt64(L, input.ReadFixed64()); break;
                case Type.Fixed32: lua_pushnumber(L, input.ReadFixed32()); break;
                case Type.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
                case Type.String:
                case Type.Bytes:
                {
                    var (start, length) = SkipBytes(input);
                    fixed (byte* p = Data) lua_pushlstring(L, p + start, (nuint)length);
                    break;
                }
                case Type.Message:
                    ReadNested(L, f.Message ?? throw new LuaException($"type '{f.TypeName}' does not exist"), input, depth);
                    break;
                case Type.Uint32: lua_pushnumber(L, input.ReadUInt32()); break;
                case Type.Enum:
                {
                    int value = input.ReadEnum();
                    if (f.Enum is not null && f.Enum.ByNumber.TryGetValue(value, out var name)) LuaApi.PushString(L, name);
                    else lua_pushnumber(L, value);
                    break;
                }
                case Type.Sfixed32: lua_pushnumber(L, input.ReadSFixed32()); break;
                case Type.Sfixed64: PushInt64(L, input.ReadSFixed64()); break;
                case Type.Sint32: lua_pushnumber(L, input.ReadSInt32()); break;
                case Type.Sint64: PushInt64(L, input.ReadSInt64()); break;
                default: throw new LuaException("unsupported field type " + f.Type);
            }
        }

        private static void PushInt64(IntPtr L, long v)
        {
            // Up to 2^53 in magnitude a double holds the integer exactly; 9007199254740993 is the
            // first positive value to be boxed.
            if (v >= -9007199254740992L && v <= 9007199254740992L) lua_pushnumber(L, v);
            else LuaApi.PushInt64(L, v);
        }

        private static void PushUInt64(IntPtr L, ulong v)
        {
            if (v <= 9007199254740992UL) lua_pushnumber(L, v);
            else LuaApi.PushInt64(L, unchecked((long)v));
        }

        private static void PushZero(IntPtr L, PbField f)
        {
            switch (f.Type)
            {
                case Type.String:
                // A null pointer with length 0 pushes the empty string.
                case Type.Bytes: lua_pushlstring(L, null, 0); break;
                case Type.Bool: lua_pushboolean(L, 0); break;
                case Type.Enum:
                    // An enum zero reads as its name, the same form a decoded value would have.
                    if (f.Enum is not null && f.Enum.ByNumber.TryGetValue(0, out var name)) LuaApi.PushString(L, name);
                    else lua_pushnumber(L, 0);
                    break;
                default: lua_pushnumber(L, 0); break;
            }
        }

        /// <summary>Proto3: singular scalars without presence read as their zero value when absent,
        /// repeated fields and maps as empty tables.</summary>
        private static void FillDefaults(IntPtr L, PbMessage message, int table)
        {
            foreach (var f in message.Ordered)
            {
                // A singular field with presence stays nil, so scripts can tell an unset field
                // from one set to zero.
                if (!f.Repeated && f.TracksPresence) continue;
                bool missing = kv_rawget_ref(L, table, f.KeyRef) == LUA_TNIL;
                // kv_rawget_ref leaves the value on the stack and returns its type; only the type
                // matters here.
                lua_pop(L, 1);
                if (!missing) continue;
                lua_rawgeti(L, LUA_REGISTRYINDEX, f.KeyRef);
                if (f.Repeated) lua_createtable(L, 0, 0);
                else PushZero(L, f);
                lua_rawset(L, table);
            }
        }

        /// <summary>Lets Google.Protobuf's length-limited reading drive the decoding of a nested message.</summary>
        private sealed class NestedReader(PbDecoder decoder) : IMessage
        {
            /// <summary>
            /// These three are set by Setup before each read, because the reader is reused for
            /// different messages at its depth.
            /// </summary>
            private IntPtr l;
            private PbMessage? message;
            private int depth;

            public void Setup(IntPtr L, PbMessage m, int d)
            {
                l = L;
                message = m;
                depth = d;
            }

            /// <summary>
            /// ReadMessage calls this after it has read the length and limited the stream to it, so
            /// Decode ends at the nested message's last byte. The members below take no part in
            /// reading and throw.
            /// </summary>
            public void MergeFrom(CodedInputStream input) => decoder.Decode(l, message!, input, depth);
            public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();
            public int CalculateSize() => throw new NotSupportedException();
            public Google.Protobuf.Reflection.MessageDescriptor Descriptor => throw new NotSupportedException();
        }
    }
}

using System.Runtime.InteropServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua.Pb;

/// <summary>The native pb codec in the helper library: descriptors built at load, and the
/// encode and decode closures.</summary>
internal static unsafe class PbNative
{
    /// <summary>Field flags, as the native descriptors read them.</summary>
    public const int Repeated = 1, Packed = 2, Map = 4, Presence = 8, Utf8 = 16;
    /// <summary>The field's <see cref="PbField.Oneof"/> goes in the flags from this bit.</summary>
    public const int OneofShift = 8;

    [DllImport(Helpers)]
    public static extern void kv_pb_set_callbacks(
        delegate* unmanaged[Cdecl]<IntPtr, int, long*, int> toInt64,
        delegate* unmanaged[Cdecl]<IntPtr, long, int> pushInt64,
        delegate* unmanaged[Cdecl]<IntPtr, int, int> toBytes,
        delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void> argError);

    /// <summary>Pushes a new descriptor userdata; stringsSize bounds the UTF-8 bytes (with their
    /// terminating zeros) of the field names and type names given later.</summary>
    [DllImport(Helpers)]
    public static extern IntPtr kv_pb_message_new(IntPtr L, byte* fullName, int fieldCount, int proto3, int stringsSize);

    /// <summary>Field i of the descriptor at idx; pops its enum table or message descriptor (or nil).</summary>
    [DllImport(Helpers)]
    public static extern void kv_pb_message_field(IntPtr L, int idx, int i, byte* name, byte* typeName, int number,
        int type, int wire, int flags);

    [DllImport(Helpers)]
    public static extern void kv_pb_message_ready(IntPtr message, int uniqueNames);

    /// <summary>Pops the table constructor of the descriptor at idx (see <see cref="MaxConstructorFields"/>).</summary>
    [DllImport(Helpers)]
    public static extern void kv_pb_message_ctor(IntPtr L, int idx);

    /// <summary>Pops the field reader of the descriptor at idx.</summary>
    [DllImport(Helpers)]
    public static extern void kv_pb_message_getter(IntPtr L, int idx);

    /// <summary>Types of more fields than this go without a table constructor and field reader.</summary>
    public const int MaxConstructorFields = 150;

    [DllImport(Helpers)]
    public static extern void kv_pb_table_clear(IntPtr L, int idx);

    /// <summary>Pushes pb.encode, then pb.decode, over the types table at idx.</summary>
    [DllImport(Helpers)]
    public static extern void kv_pb_push_codec(IntPtr L, int idx);
}

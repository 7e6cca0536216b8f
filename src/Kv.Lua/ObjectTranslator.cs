using System.Runtime.CompilerServices;
using static Kv.Lua.Interop.LuaNative;

namespace Kv.Lua;

/// <summary>Maps object handles (the ids inside object userdata) to C# objects. One userdata per
/// live object through a weak cache; a handle is released when Lua collects its userdata.</summary>
public sealed unsafe class ObjectTranslator
{
    private readonly LuaState state;
    private object?[] objects = new object?[256];
    private int[] free = new int[64];
    private int freeCount;
    private int next = 1; // id 0 is never used
    private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(Type, long), object> enumBoxes = new();

    internal ObjectTranslator(LuaState state) => this.state = state;

    /// <summary>Number of objects that Lua currently holds handles of.</summary>
    public int Count => ids.Count;

    /// <summary>Number of live handle slots (a slot may outlive its cache entry until collected).</summary>
    public int HandleCount { get; private set; }

    /// <summary>True when Lua holds a handle of the object.</summary>
    public bool Contains(object value) => ids.ContainsKey(value);

    /// <summary>The object behind a handle id; null for a released id.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int id) => (uint)id < (uint)objects.Length ? objects[id] : null;

    /// <summary>Pushes the one userdata of the object (nil for null).</summary>
    public void Push(IntPtr L, object? value)
    {
        if (value is null)
        {
            lua_pushnil(L);
            return;
        }
        if (kv_dead_count(state.DeadQueue) > 0) ReleaseCollected();
        if (ids.TryGetValue(value, out var id) && kv_push_cached(L, id, state.CacheRef) == 1) return;
        int mt = state.Classes.MetatableFor(value.GetType());
        id = Add(value);
        kv_new_object(L, id, mt, state.CacheRef);
    }

    /// <summary>One shared box per enumeration value, so pushes of equal values are raw-equal.</summary>
    public object BoxEnum(Type enumType, long value)
    {
        if (!enumBoxes.TryGetValue((enumType, value), out var box))
        {
            box = Enum.ToObject(enumType, value);
            enumBoxes[(enumType, value)] = box;
        }
        return box;
    }

    private int Add(object value)
    {
        int id;
        if (freeCount > 0) id = free[--freeCount];
        else
        {
            id = next++;
            if (id >= objects.Length) Array.Resize(ref objects, objects.Length * 2);
        }
        objects[id] = value;
        ids[value] = id;
        HandleCount++;
        return id;
    }

    /// <summary>Releases the handles whose userdata Lua has collected.</summary>
    public void ReleaseCollected()
    {
        var q = state.DeadQueue;
        if (q == IntPtr.Zero) return;
        int* buffer = stackalloc int[128];
        int n;
        while ((n = kv_dead_take(q, buffer, 128)) > 0)
        {
            for (int i = 0; i < n; i++) Release(buffer[i]);
        }
    }

    private void Release(int id)
    {
        if ((uint)id >= (uint)objects.Length) return;
        var value = objects[id];
        if (value is null) return;
        objects[id] = null;
        HandleCount--;
        if (ids.TryGetValue(value, out var current) && current == id) ids.Remove(value);
        if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
        free[freeCount++] = id;
    }

    internal void Clear()
    {
        Array.Clear(objects);
        ids.Clear();
        freeCount = 0;
        HandleCount = 0;
    }
}

namespace Kv.Engine;

/// <summary>The 32 object layers and their names; layer 0 is "Default".</summary>
public static class Layers
{
    public const int Count = 32;
    private static readonly string[] names = new string[Count];

    static Layers() => Reset();

    /// <summary>The layer index of a name, or -1 when no layer has it.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The name of a layer, empty for an unnamed or out-of-range one.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < Count ? names[layer] : string.Empty;

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), $"layer must be 0..{Count - 1}");
        names[layer] = name ?? string.Empty;
    }

    /// <summary>A culling mask with the bits of the named layers; unknown names are ignored.</summary>
    public static int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            var layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    internal static void Reset()
    {
        // A loop, not Array.Fill: the framework's vectorised fill is left to the JIT, a millisecond at start.
        for (int i = 0; i < names.Length; i++)
            names[i] = string.Empty;
        names[0] = "Default";
    }
}

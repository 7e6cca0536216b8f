namespace Kv.Skeleton;

/// <summary>The shared, read-only description of a skeleton: bones, slots, skins, events,
/// animations and the atlases its attachments come from. Whoever loaded it disposes it once nothing
/// draws it any more: its atlases go, and what was loaded for it is given back.</summary>
public sealed class SkeletonData : IDisposable
{
    private bool disposed;

    public required string Name { get; init; }
    public required IReadOnlyList<BoneData> Bones { get; init; }
    public required IReadOnlyList<SlotData> Slots { get; init; }
    public required IReadOnlyDictionary<string, Skin> Skins { get; init; }
    public required IReadOnlyDictionary<string, EventData> Events { get; init; }
    public required IReadOnlyDictionary<string, Motion> Animations { get; init; }
    public required IReadOnlyList<Atlas> Atlases { get; init; }

    /// <summary>The skin named "default", or none.</summary>
    public Skin? DefaultSkin => Skins.TryGetValue("default", out var skin) ? skin : null;

    public BoneData? FindBone(string name)
    {
        foreach (var b in Bones) if (b.Name == name) return b;
        return null;
    }

    public SlotData? FindSlot(string name)
    {
        foreach (var s in Slots) if (s.Name == name) return s;
        return null;
    }

    public Motion? FindAnimation(string? name) =>
        name is not null && Animations.TryGetValue(name, out var motion) ? motion : null;

    /// <summary>Raised once when the data is disposed, so what was loaded for it (shared atlas pages) can be given back.</summary>
    public event Action? Disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var atlas in Atlases) atlas.Dispose();
        var handlers = Disposed;
        Disposed = null;
        handlers?.Invoke();
    }
}

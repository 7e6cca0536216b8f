namespace Kv.Skeleton;

/// <summary>The shared, read-only description of a skeleton: bones, slots, skins, events,
/// animations and the atlases its attachments come from.</summary>
public sealed class SkeletonData
{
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
}

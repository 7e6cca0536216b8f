using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>A bone of the setup pose: offset, rotation (degrees) and scale relative to its parent.</summary>
public sealed class BoneData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    public BoneData? Parent { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    public float Length { get; init; }
}

/// <summary>A slot: a place in the draw order on a bone, showing at most one attachment.</summary>
public sealed class SlotData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    public required BoneData Bone { get; init; }
    public Color Color { get; init; } = Color.White;
    /// <summary>The attachment shown in the setup pose, or none.</summary>
    public string? Attachment { get; init; }
}

/// <summary>A sprite from an atlas region placed on a bone: offset, rotation, scale and size.</summary>
public sealed class RegionAttachment
{
    public required string Name { get; init; }
    public required AtlasRegion Region { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1f;
    public float ScaleY { get; init; } = 1f;
    public float Width { get; init; }
    public float Height { get; init; }
    public Color Color { get; init; } = Color.White;
}

/// <summary>Attachments by slot and name. A skeleton looks in its skin, then in the default skin.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), RegionAttachment> attachments = new();

    public Skin(string name) => Name = name ?? string.Empty;

    public string Name { get; }

    public int Count => attachments.Count;

    public void Add(int slotIndex, RegionAttachment attachment) => attachments[(slotIndex, attachment.Name)] = attachment;

    public RegionAttachment? Get(int slotIndex, string name) =>
        attachments.TryGetValue((slotIndex, name), out var a) ? a : null;
}

/// <summary>An event kind with its default values.</summary>
public sealed class EventData
{
    public required string Name { get; init; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
}

/// <summary>One firing of an event key of an animation.</summary>
public sealed class SkeletonEvent
{
    public required EventData Data { get; init; }
    public float Time { get; init; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
    public string Name => Data.Name;
}

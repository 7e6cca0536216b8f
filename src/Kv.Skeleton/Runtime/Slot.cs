using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>A slot's current colour and attachment.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; }

    /// <summary>The attachment shown, or none.</summary>
    public RegionAttachment? Attachment { get; internal set; }

    public string? AttachmentName => Attachment?.Name;
}

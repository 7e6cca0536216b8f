using Kv.Engine;

namespace Kv.Skeleton;

/// <summary>
/// One posed instance of skeleton data: bones with local poses and world transforms, slots in
/// draw order with colours and attachments, a skin, and an overall colour (its alpha fades the
/// whole skeleton).
/// </summary>
public sealed class SkeletonInstance
{
    private readonly Bone[] bones;
    private readonly Slot[] slots;

    public SkeletonInstance(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        bones = new Bone[data.Bones.Count];
        for (int i = 0; i < bones.Length; i++)
        {
            var bd = data.Bones[i];
            bones[i] = new Bone(bd, bd.Parent is null ? null : bones[bd.Parent.Index]);
        }
        slots = new Slot[data.Slots.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new Slot(data.Slots[i], bones[data.Slots[i].Bone.Index]);
        Skin = data.DefaultSkin;
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public IReadOnlyList<Bone> Bones => bones;
    public IReadOnlyList<Slot> Slots => slots;
    public Skin? Skin { get; private set; }
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public Bone? FindBone(string name)
    {
        foreach (var b in bones) if (b.Name == name) return b;
        return null;
    }

    public Slot? FindSlot(string name)
    {
        foreach (var s in slots) if (s.Name == name) return s;
        return null;
    }

    /// <summary>Switches skin; slots showing the setup attachment take the new skin's one.</summary>
    public void SetSkin(string? name)
    {
        if (name is null) { Skin = Data.DefaultSkin; SetSlotsToSetupPose(); return; }
        if (!Data.Skins.TryGetValue(name, out var skin)) throw new ArgumentException($"skeleton '{Data.Name}' has no skin '{name}'", nameof(name));
        Skin = skin;
        SetSlotsToSetupPose();
    }

    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        Skin?.Get(slotIndex, name) ?? Data.DefaultSkin?.Get(slotIndex, name);

    /// <summary>Shows the named attachment in the slot (none hides it; an unknown name hides it too).</summary>
    public void SetAttachment(int slotIndex, string? name)
    {
        var slot = slots[slotIndex];
        if (name is null) { slot.Attachment = null; return; }
        if (slot.Attachment is not null && slot.Attachment.Name == name) return;
        slot.Attachment = GetAttachment(slotIndex, name);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            slots[i].Color = slots[i].Data.Color;
            SetAttachment(i, slots[i].Data.Attachment);
        }
    }

    /// <summary>World transforms from the local poses (parents come before children).</summary>
    public void UpdateWorldTransform()
    {
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform();
    }
}

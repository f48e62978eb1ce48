namespace Vantor.Engine;

/// <summary>A slot of a posed skeleton: its colour and the attachment it shows now.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone) { Data = data; Bone = bone; }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public string Name => Data.Name;
    public Color Color { get; set; } = Color.white;
    public RegionAttachment? Attachment { get; set; }
}

/// <summary>
/// A posable instance of <see cref="SkeletonData"/>: bones, slots, a skin, a colour and a root
/// placement. Clips change the local pose; <see cref="UpdateWorldTransform"/> computes the world
/// transforms, parents before children.
/// </summary>
public sealed class Skeleton
{
    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Count];
        foreach (var b in data.Bones) Bones[b.Index] = new Bone(b, b.Parent == null ? null : Bones[b.Parent.Index]);
        Slots = new Slot[data.Slots.Count];
        foreach (var s in data.Slots) Slots[s.Index] = new Slot(s, Bones[s.Bone.Index]);
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    /// <summary>Slots in draw order (first drawn first).</summary>
    public Slot[] Slots { get; }
    public Skin? Skin { get; private set; }
    public Color Color { get; set; } = Color.white;
    public float X { get; set; }
    public float Y { get; set; }
    /// <summary>-1 mirrors the skeleton along that axis.</summary>
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;

    public Bone? FindBone(string name) { foreach (var b in Bones) if (b.Data.Name == name) return b; return null; }
    public Slot? FindSlot(string name) { foreach (var s in Slots) if (s.Data.Name == name) return s; return null; }

    public void SetToSetupPose() { SetBonesToSetupPose(); SetSlotsToSetupPose(); }

    public void SetBonesToSetupPose() { foreach (var b in Bones) b.SetToSetupPose(); }

    public void SetSlotsToSetupPose()
    {
        if (m_setup == null)
        {
            m_setup = new RegionAttachment?[Slots.Length];
            foreach (var s in Slots)
                m_setup[s.Data.Index] = s.Data.AttachmentName == null ? null : GetAttachment(s.Data.Index, s.Data.AttachmentName);
        }
        foreach (var s in Slots)
        {
            s.Color = s.Data.Color;
            s.Attachment = m_setup[s.Data.Index];
        }
    }

    // The setup attachment of each slot under the present skin.
    private RegionAttachment?[]? m_setup;

    /// <summary>Switches to the named skin (null: the default skin only); false when the data has no such skin.</summary>
    public bool SetSkin(string? name)
    {
        if (name == null) { Skin = null; m_setup = null; SetSlotsToSetupPose(); return true; }
        var skin = Data.FindSkin(name);
        if (skin == null) return false;
        Skin = skin;
        m_setup = null;
        SetSlotsToSetupPose();
        return true;
    }

    /// <summary>The attachment of that name for a slot: from the skin, else the default skin.</summary>
    public RegionAttachment? GetAttachment(int slotIndex, string name) =>
        Skin?.GetAttachment(slotIndex, name) ?? Data.DefaultSkin?.GetAttachment(slotIndex, name);

    /// <summary>Shows the named attachment on the slot (null hides it); a name the skins lack hides it too.</summary>
    public void SetSlotAttachment(int slotIndex, string? name) =>
        Slots[slotIndex].Attachment = name == null ? null : GetAttachment(slotIndex, name);

    public void UpdateWorldTransform()
    {
        float fx = ScaleX, fy = ScaleY;
        foreach (var b in Bones) b.UpdateWorld(X, Y, fx, fy);
    }
}

namespace VyxShell.Engine.Skeleton;

/// <summary>
/// One posed instance of a <see cref="SkeletonData"/>: bones, slots, draw order, skin, colour and the
/// skeleton's own placement (position, scale and flips, applied to the root bone).
/// </summary>
public sealed class SkeletonPose
{
    public SkeletonPose(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, bd.Parent is null ? null : Bones[bd.Parent.Index]);
        }
        Slots = new Slot[data.Slots.Length];
        for (int i = 0; i < Slots.Length; i++) Slots[i] = new Slot(data.Slots[i], Bones[data.Slots[i].Bone.Index]);
        DrawOrder = new int[Slots.Length];
        FlipX = data.FlipX;
        FlipY = data.FlipY;
        SetToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }

    /// <summary>Slot indices, back to front.</summary>
    public int[] DrawOrder { get; }

    /// <summary>Multiplies every slot colour.</summary>
    public Color Color { get; set; } = Color.White;

    public float X { get; set; }
    public float Y { get; set; }
    public float ScaleX { get; set; } = 1;
    public float ScaleY { get; set; } = 1;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Skin searched before the default skin (null: the default skin only).</summary>
    public Skin? Skin { get; private set; }

    public Bone? FindBone(string? name)
    {
        int i = Data.FindBoneIndex(name);
        return i < 0 ? null : Bones[i];
    }

    public Slot? FindSlot(string? name)
    {
        int i = Data.FindSlotIndex(name);
        return i < 0 ? null : Slots[i];
    }

    /// <summary>Chooses a skin by name and shows its setup attachments; false (nothing changed) when it does not exist.</summary>
    public bool SetSkin(string? name)
    {
        if (name is null)
        {
            Skin = null;
            SetSlotsToSetupPose();
            return true;
        }
        var skin = Data.FindSkin(name);
        if (skin is null) return false;
        Skin = skin;
        SetSlotsToSetupPose();
        return true;
    }

    /// <summary>The attachment of that name for a slot: the skin first, then the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string? name)
    {
        if (name is null) return null;
        return Skin?.Get(slotIndex, name) ?? Data.DefaultSkin.Get(slotIndex, name);
    }

    /// <summary>Shows the named attachment (null: none); an unknown name shows nothing.</summary>
    public void SetAttachment(int slotIndex, string? name)
    {
        var slot = Slots[slotIndex];
        if (slot.AttachmentName == name && (name is null || slot.Attachment is not null)) return;
        slot.AttachmentName = name;
        slot.Attachment = GetAttachment(slotIndex, name);
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            DrawOrder[i] = i;
            var s = Slots[i];
            s.Color = s.Data.Color;
            s.AttachmentName = null;
            SetAttachment(i, s.Data.Attachment);
        }
    }

    /// <summary>Slot colours and draw order back to setup, attachments kept (the start of each applied frame).</summary>
    internal void ResetForApply()
    {
        SetBonesToSetupPose();
        for (int i = 0; i < Slots.Length; i++)
        {
            DrawOrder[i] = i;
            Slots[i].Color = Slots[i].Data.Color;
        }
    }

    /// <summary>Computes every bone's world transform (parents come first in the data).</summary>
    public void UpdateWorldTransform()
    {
        float sx = FlipX ? -ScaleX : ScaleX, sy = FlipY ? -ScaleY : ScaleY;
        var bones = Bones;
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorld(X, Y, sx, sy);
    }
}

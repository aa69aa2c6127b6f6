namespace VyxShell.Engine.Skeleton;

/// <summary>
/// A figure's authored data, shared by every instance: bones (parents before children), slots in
/// setup draw order, skins of attachments, event names and animations. Built and validated by
/// <see cref="SkeletonJson"/>; positions are already multiplied by <see cref="Scale"/>.
/// </summary>
public sealed class SkeletonData : Asset
{
    internal SkeletonData(BoneData[] bones, SlotData[] slots, Skin defaultSkin, Dictionary<string, Skin> skins,
        EventData[] events, SkeletonClip[] clips, SkeletonAtlas[] atlases, float scale, bool flipX, bool flipY, float defaultMix)
    {
        Bones = bones;
        Slots = slots;
        DefaultSkin = defaultSkin;
        _skins = skins;
        Events = events;
        Clips = clips;
        Atlases = atlases;
        Scale = scale;
        FlipX = flipX;
        FlipY = flipY;
        DefaultMix = defaultMix;
        foreach (var c in clips) _clips[c.Name] = c;
    }

    private readonly Dictionary<string, Skin> _skins;
    private readonly Dictionary<string, SkeletonClip> _clips = new(StringComparer.Ordinal);
    // Mix durations by the animation mixed from, then the one mixed to (nested by name: a dictionary keyed
    // by a pair of names would be compiled at run time for the first skeleton).
    private readonly Dictionary<string, Dictionary<string, float>> _mixes = new(StringComparer.Ordinal);

    public BoneData[] Bones { get; }
    public SlotData[] Slots { get; }
    public Skin DefaultSkin { get; }
    public IReadOnlyCollection<Skin> Skins => _skins.Values;
    public EventData[] Events { get; }
    public SkeletonClip[] Clips { get; }

    /// <summary>The atlases the attachments are cut from (in the order of their first use).</summary>
    public SkeletonAtlas[] Atlases { get; }

    /// <summary>Factor applied to every authored length when loading.</summary>
    public float Scale { get; }

    /// <summary>The authored initial mirroring of the figure.</summary>
    public bool FlipX { get; }
    public bool FlipY { get; }

    /// <summary>Mix duration used between two animations without a pair entry.</summary>
    public float DefaultMix { get; set; }

    public SkeletonClip? FindClip(string? name) => name is not null && _clips.TryGetValue(name, out var c) ? c : null;

    public Skin? FindSkin(string? name) => name is null ? null : name == DefaultSkin.Name ? DefaultSkin : _skins.GetValueOrDefault(name);

    public int FindBoneIndex(string? name)
    {
        for (int i = 0; i < Bones.Length; i++)
            if (Bones[i].Name == name) return i;
        return -1;
    }

    public int FindSlotIndex(string? name)
    {
        for (int i = 0; i < Slots.Length; i++)
            if (Slots[i].Name == name) return i;
        return -1;
    }

    /// <summary>Mix duration from one animation to another (pair entry, else <see cref="DefaultMix"/>).</summary>
    public float GetMix(string? from, string? to) =>
        from is not null && to is not null && _mixes.TryGetValue(from, out var m) && m.TryGetValue(to, out float d) ? d : DefaultMix;

    public void SetMix(string from, string to, float duration)
    {
        ArgumentNullException.ThrowIfNull(from);
        ArgumentNullException.ThrowIfNull(to);
        if (!float.IsFinite(duration) || duration < 0) throw new ArgumentOutOfRangeException(nameof(duration), "a mix duration is a finite number >= 0");
        if (!_mixes.TryGetValue(from, out var m)) _mixes[from] = m = new Dictionary<string, float>(StringComparer.Ordinal);
        m[to] = duration;
    }
}

/// <summary>A bone's setup pose in its parent's space: translation, rotation and shear in degrees, scale.</summary>
public sealed class BoneData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    public BoneData? Parent { get; init; }
    public float X { get; init; }
    public float Y { get; init; }
    public float Rotation { get; init; }
    public float ScaleX { get; init; } = 1;
    public float ScaleY { get; init; } = 1;
    public float ShearX { get; init; }
    public float ShearY { get; init; }
    public float Length { get; init; }
}

/// <summary>A slot: a bone that shows one attachment at a time, with a setup colour and attachment.</summary>
public sealed class SlotData
{
    public required string Name { get; init; }
    public required int Index { get; init; }
    public required BoneData Bone { get; init; }
    public Color Color { get; init; } = Color.White;
    public string? Attachment { get; init; }
}

/// <summary>An event an animation can fire, with default values its keys can override.</summary>
public sealed class EventData
{
    public required string Name { get; init; }
    public int Int { get; init; }
    public float Float { get; init; }
    public string? String { get; init; }
}

/// <summary>Attachments by slot and name.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int Slot, string Name), Attachment> _entries = new();

    public Skin(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    public string Name { get; }

    public int Count => _entries.Count;

    public void Set(int slotIndex, string name, Attachment attachment)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(attachment);
        _entries[(slotIndex, name)] = attachment;
    }

    public Attachment? Get(int slotIndex, string? name) =>
        name is not null && _entries.TryGetValue((slotIndex, name), out var a) ? a : null;

    public IEnumerable<(int Slot, string Name, Attachment Attachment)> Entries
    {
        get
        {
            foreach (var kv in _entries) yield return (kv.Key.Slot, kv.Key.Name, kv.Value);
        }
    }
}

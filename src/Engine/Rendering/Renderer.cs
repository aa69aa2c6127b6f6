using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Something the renderer pass draws: one or more draw items (one per material slot), each a set of
/// world-space triangles with a material, a main texture and uniforms. Drawn when enabled, its
/// object active in the hierarchy and the object's layer in the camera's culling mask. Sorted by
/// sorting layer, then <see cref="SortingOrder"/>, then distance from the camera (farther first),
/// then hierarchy order; a <see cref="SortingGroup"/> above it makes its subtree sort as one unit.
/// One renderer per object is drawn (the first). No frustum culling: everything in the mask is emitted.
/// </summary>
public abstract class Renderer : Component
{
    private static readonly Material[] NoMaterials = [];
    private Material[] _materials = NoMaterials;
    private MaterialPropertyBlock? _block;

    private bool _enabled = true;
    private int _sortingOrder, _sortingLayerId;

    public bool Enabled
    {
        get => _enabled;
        set => Set(ref _enabled, value);
    }

    public int SortingOrder
    {
        get => _sortingOrder;
        set => Set(ref _sortingOrder, value);
    }

    /// <summary>Id of the sorting layer (see <see cref="SortingLayers"/>; 0 = "Default").</summary>
    public int SortingLayerId
    {
        get => _sortingLayerId;
        set => Set(ref _sortingLayerId, value);
    }

    private void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        MarkDrawChanged();
    }

    /// <summary>Tells kept drawings of the subtrees above that this renderer changed.</summary>
    protected void MarkDrawChanged()
    {
        if (IsAttached) Transform.TouchUp();
    }

    public string SortingLayerName
    {
        get => SortingLayers.IdToName(SortingLayerId);
        set => SortingLayerId = SortingLayers.NameToId(value);
    }

    /// <summary>True when a camera drew it in the last rendered frame.</summary>
    public bool IsVisible => IsAttached && RenderSystem.For(World) is { } rs
        && Math.Max(VisibleFrame, RenderSystem.FrameKeptDrawn(this)) is var f && f >= rs.FrameIndex - 1 && f >= 0;

    internal int VisibleFrame = -1;

    // where the renderer pass keeps this renderer's triangles (a camera's cache and the item's slot in it),
    // and the round of changes it was last listed in
    internal object? DrawCache;
    internal int DrawSlot;
    internal int DrawPending;

    /// <summary>The first material; null draws with the renderer's default material.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (value is null) _materials = NoMaterials;
            else if (_materials.Length == 0) _materials = [value];
            else _materials[0] = value;
            MarkDrawChanged();
        }
    }

    /// <summary>All material slots (a copy of the array); set replaces them.</summary>
    public Material[] SharedMaterials
    {
        get => (Material[])_materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var m in value) ArgumentNullException.ThrowIfNull(m, nameof(value));
            _materials = (Material[])value.Clone();
            MarkDrawChanged();
        }
    }

    public int MaterialCount => _materials.Length;

    /// <summary>Material slot i without copying the array; null when out of range.</summary>
    public Material? GetSharedMaterial(int index) => (uint)index < (uint)_materials.Length ? _materials[index] : null;

    /// <summary>
    /// This renderer's own material: on first use the shared material is copied and the copy
    /// becomes the shared material, so later changes touch this renderer only. Templates and clones
    /// carry the shared material (reading this one while cloning would replace the original's).
    /// </summary>
    [TemplateIgnore]
    public Material Material
    {
        get
        {
            var shared = SharedMaterial ?? DefaultMaterial;
            if (_ownMaterial is not null && ReferenceEquals(shared, _ownMaterial)) return _ownMaterial;
            _ownMaterial = new Material(shared) { Name = shared.Name + " (Instance)" };
            SharedMaterial = _ownMaterial;
            return _ownMaterial;
        }
        set => SharedMaterial = value;
    }

    private Material? _ownMaterial;

    /// <summary>The material drawn when no material is set.</summary>
    protected virtual Material DefaultMaterial => Material.Default;

    public bool HasPropertyBlock => _block is { IsEmpty: false };

    /// <summary>Copies the block's values into this renderer; null or an empty block removes the overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        MarkDrawChanged();
        if (block is null || block.IsEmpty)
        {
            _block?.Clear();
            return;
        }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Copies this renderer's overrides into <paramref name="dest"/> (emptied when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        if (_block is null) dest.Clear();
        else dest.CopyFrom(_block);
    }

    internal MaterialPropertyBlock? Block => _block is { IsEmpty: false } ? _block : null;

    /// <summary>Number of draw items (defaults to the number of material slots, at least one).</summary>
    protected internal virtual int DrawItemCount => Math.Max(1, _materials.Length);

    /// <summary>The material of a draw item.</summary>
    protected internal virtual Material GetItemMaterial(int item) => GetSharedMaterial(item) ?? GetSharedMaterial(0) ?? DefaultMaterial;

    /// <summary>The texture a draw item samples: the block's "_MainTex", else the material's.</summary>
    protected internal virtual Texture? GetItemTexture(int item, Material material) =>
        Block?.GetTexture("_MainTex") ?? material.MainTexture;

    /// <summary>Emits a draw item's world-space triangles.</summary>
    protected internal abstract void EmitItem(int item, GeometrySink sink);

    /// <summary>
    /// Identifies what <see cref="EmitItem"/> would write now: equal values promise equal triangles, so the
    /// renderer pass may draw the ones it kept. 0 (the default) promises nothing and is emitted every time.
    /// </summary>
    protected internal virtual long DrawStamp(int item) => 0;

    private static long _stampSource;

    /// <summary>A value no renderer has used as a draw stamp yet.</summary>
    protected static long NewDrawStamp() => Interlocked.Increment(ref _stampSource);

    /// <summary>Point used for the distance-to-camera sort key.</summary>
    protected internal virtual Vector3 SortPosition => Transform.Position;

    internal bool ShouldDraw => Enabled && !IsGone;
}

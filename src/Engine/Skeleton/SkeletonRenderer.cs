using System.Numerics;

namespace VyxShell.Engine.Skeleton;

/// <summary>
/// Draws a posed skeleton as one mesh through its object's transform: one draw item per run of slots
/// that share an atlas page, with the page's material (or the renderer's own material slots, when
/// set, sampling the page texture), sorted like any renderer by sorting layer and order; the property
/// block (tint "_Black", "_MainTex") applies to every item. <see cref="Initialize"/> makes a new pose
/// from <see cref="Data"/> and raises <see cref="Rebuilt"/>; <see cref="RebuildMesh"/> refills the mesh
/// from the pose's current world transforms (a <see cref="SkeletonFigure"/> does both).
/// </summary>
public sealed class SkeletonRenderer : Renderer
{
    private SkeletonData? _data;

    /// <summary>The skeleton drawn; setting another one re-initialises.</summary>
    public SkeletonData? Data
    {
        get => _data;
        set
        {
            if (ReferenceEquals(_data, value)) return;
            _data = value;
            if (IsAttached) Initialize(true);
        }
    }

    /// <summary>Skin chosen at initialisation (empty: the default skin).</summary>
    public string Skin { get; set; } = "";

    /// <summary>Multiplied into every vertex colour (on top of the skeleton colour).</summary>
    public Color Tint { get; set; } = Color.White;

    public SkeletonPose? Pose { get; private set; }

    public SkeletonMesh Mesh { get; } = new();

    /// <summary>True while there is a pose to draw.</summary>
    public bool Valid => Pose is not null;

    /// <summary>Raised after <see cref="Initialize"/> made a new pose (the place to swap attachments).</summary>
    public event Action<SkeletonRenderer>? Rebuilt;

    /// <summary>Builds the pose from <see cref="Data"/> (when none exists, or always with <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (Pose is not null && !overwrite) return;
        if (_data is null || _data.IsDestroyed)
        {
            Pose = null;
            return;
        }
        var pose = new SkeletonPose(_data);
        if (!string.IsNullOrEmpty(Skin) && !pose.SetSkin(Skin)) Log.Warning($"{SceneObject.Name}: skeleton {_data.Name} has no skin \"{Skin}\".");
        Pose = pose;
        RebuildMesh();
        try
        {
            Rebuilt?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Refills the mesh from the pose.</summary>
    public void RebuildMesh()
    {
        if (Pose is { } p) Mesh.Build(p, Tint);
    }

    protected internal override int DrawItemCount => Pose is null ? 0 : Mesh.RunCount;

    protected internal override Material GetItemMaterial(int item)
    {
        int n = MaterialCount;
        if (n > 0) return GetSharedMaterial(Math.Min(item, n - 1))!;
        return (uint)item < (uint)Mesh.RunCount ? Mesh.Runs[item].Page.Material : DefaultMaterial;
    }

    protected internal override Texture? GetItemTexture(int item, Material material) =>
        Block?.GetTexture("_MainTex") ?? ((uint)item < (uint)Mesh.RunCount ? Mesh.Runs[item].Page.Texture : material.MainTexture);

    private StampKey[] _stampKeys = [];
    private long[] _stamps = [];

    // What a run's triangles follow from (a struct of our own: a tuple of these is compiled at run time at the first draw).
    private struct StampKey
    {
        public int MeshVersion;
        public Matrix4x4 M;
        public Material Material;
        public int MaterialVersion;

        public readonly bool Same(in StampKey o) =>
            MeshVersion == o.MeshVersion && M.Equals(o.M) && ReferenceEquals(Material, o.Material) && MaterialVersion == o.MaterialVersion;
    }

    /// <summary>A run's triangles follow from the mesh build, the transform and its material: the stamp stands while they do.</summary>
    protected internal override long DrawStamp(int item)
    {
        if (Block is not null || (uint)item >= (uint)Mesh.RunCount) return 0;
        if (_stamps.Length < Mesh.RunCount)
        {
            Array.Resize(ref _stamps, Mesh.RunCount);
            var keys = new StampKey[Mesh.RunCount];
            Array.Copy(_stampKeys, keys, _stampKeys.Length);
            _stampKeys = keys;
        }
        var material = GetItemMaterial(item);
        var key = new StampKey { MeshVersion = Mesh.Version, M = Transform.LocalToWorldMatrix, Material = material, MaterialVersion = material.Version };
        if (_stamps[item] == 0 || !key.Same(_stampKeys[item]))
        {
            _stampKeys[item] = key;
            _stamps[item] = NewDrawStamp();
        }
        return _stamps[item];
    }

    protected internal override void EmitItem(int item, GeometrySink sink)
    {
        if ((uint)item >= (uint)Mesh.RunCount) return;
        var run = Mesh.Runs[item];
        var m = Transform.LocalToWorldMatrix;
        var pos = Mesh.Positions;
        var uvs = Mesh.Uvs;
        var colors = Mesh.Colors;
        var dst = sink.AddVertices(run.VertexCount, out int baseIndex);
        for (int i = 0; i < run.VertexCount; i++)
        {
            int v = run.VertexStart + i;
            dst[i] = new RenderVertex(Vector3.Transform(new Vector3(pos[v], 0), m), uvs[v], colors[v]);
        }
        var idx = sink.AddIndices(run.IndexCount);
        var src = Mesh.Indices.Slice(run.IndexStart, run.IndexCount);
        int shift = baseIndex - run.VertexStart;
        for (int i = 0; i < src.Length; i++) idx[i] = src[i] + shift;
    }
}

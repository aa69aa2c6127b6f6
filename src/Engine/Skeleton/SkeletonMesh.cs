/*
 * Turns a skeleton pose into flat vertex and index arrays that can be drawn run by run. Build
 * walks the pose's draw order, and for each visible attachment opens or extends a run, reserves
 * vertices, writes positions, UVs and colors, then appends triangle indices. The run helpers work
 * on the last run through the shared counts, so an attachment must call BeginRun before Reserve,
 * and its run's counts are raised only afterwards. The public spans expose just the filled part of
 * each array.
 */
using System.Numerics;

namespace VyxShell.Engine.Skeleton;

/// <summary>
/// The triangles of a posed skeleton in skeleton space, slots back to front, split into runs that
/// share an atlas page (one draw item each). Buffers grow as needed and are reused: rebuilding a
/// steady figure allocates nothing. <see cref="Version"/> goes up with every build.
/// </summary>
public sealed class SkeletonMesh
{
    /// <summary>
    /// Positions, UVs and colors are parallel: one index describes one vertex in all three. Reserve
    /// checks only this array's length, so the three must stay the same size.
    /// </summary>
    private Vector2[] _positions = new Vector2[128];
    private Vector2[] _uvs = new Vector2[128];
    private Color32[] _colors = new Color32[128];
    private int[] _indices = new int[192];
    private Run[] _runs = new Run[4];

    /// <summary>A run of indices drawn with one atlas page.</summary>
    public readonly record struct Run(AtlasPage Page, int IndexStart, int IndexCount, int VertexStart, int VertexCount);

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public int RunCount { get; private set; }
    public int Version { get; private set; }

    /// <summary>
    /// A view over the live array, not a copy. The next Build overwrites that array or replaces it
    /// with a larger one, so fetch the span again after building.
    /// </summary>
    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, VertexCount);
    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);
    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public ReadOnlySpan<Run> Runs => _runs.AsSpan(0, RunCount);

    /// <summary>Fills the buffers from the pose's world transforms (call <see cref="SkeletonPose.UpdateWorldTransform"/> first).</summary>
    public void Build(SkeletonPose pose, Color tint)
    {
        ArgumentNullException.ThrowIfNull(pose);
        // Only the counts are reset; the arrays keep their capacity and stale contents, which the
        // spans hide.
        VertexCount = 0;
        IndexCount = 0;
        RunCount = 0;
        var skelColor = pose.Color * tint;
        var slots = pose.Slots;
        var order = pose.DrawOrder;
        for (int o = 0; o < order.Length; o++)
        {
            var slot = slots[order[o]];
            // A slot whose attachment is null or of another type matches no case and adds no
            // geometry.
            switch (slot.Attachment)
            {
                case RegionAttachment r:
                {
                    Color sc = slot.Color, rc = r.Color;
                    var c = ToColor32(new Color(skelColor.R * sc.R * rc.R, skelColor.G * sc.G * rc.G, skelColor.B * sc.B * rc.B, skelColor.A * sc.A * rc.A));
                    // The test uses the quantized alpha, so anything under about 0.002 (0.5 / 255)
                    // is dropped too. It comes before BeginRun, so a hidden slot neither opens a
                    // run nor splits one.
                    if (c.A == 0) break;
                    var p = r.Part;
                    BeginRun(p.Page, 6);
                    int b = Reserve(4);
                    var bone = slot.Bone;
                    float ba = bone.A, bb = bone.B, bc = bone.C, bd = bone.D, wx = bone.WorldX, wy = bone.WorldY;
                    var off = r.Offsets;
                    // Taken after Reserve, because growing replaces the arrays and an earlier
                    // local would point at the old one.
                    var pos = _positions;
                    var cols = _colors;
                    for (int i = 0; i < 4; i++)
                    {
                        float x = off[i * 2], y = off[i * 2 + 1];
                        // Applies the bone's 2x2 matrix (A B / C D) to the corner offset, then
                        // adds its world position.
                        pos[b + i] = new Vector2(ba * x + bb * y + wx, bc * x + bd * y + wy);
                        cols[b + i] = c;
                    }
                    var uvs = _uvs;
                    uvs[b] = new Vector2(p.U0, p.V0);
                    uvs[b + 1] = new Vector2(p.U1, p.V0);
                    uvs[b + 2] = new Vector2(p.U1, p.V1);
                    uvs[b + 3] = new Vector2(p.U0, p.V1);
                    var idx = _indices;
                    int k = IndexCount;
                    // Two triangles, 0-1-2 and 0-2-3, share the corner diagonal. Indices count
                    // from the start of the whole vertex buffer, not from the run's VertexStart.
                    idx[k] = b;
                    idx[k + 1] = b + 1;
                    idx[k + 2] = b + 2;
                    idx[k + 3] = b;
                    idx[k + 4] = b + 2;
                    idx[k + 5] = b + 3;
                    IndexCount += 6;
                    ref var run = ref _runs[RunCount - 1];
                    run = new Run(run.Page, run.IndexStart, run.IndexCount + 6, run.VertexStart, run.VertexCount + 4);
                    break;
                }
                case MeshAttachment m:
                {
                    var c = ToColor32(skelColor * slot.Color * m.Color);
                    if (c.A == 0) break;
                    int n = m.VertexCount;
                    BeginRun(m.Part.Page, m.Triangles.Length);
                    int b = Reserve(n);
                    var p = m.Part;
                    float du = p.U1 - p.U0, dv = p.V1 - p.V0;
                    // With plain positions the mesh follows the slot's bone alone; without them
                    // each vertex is blended from several bones.
                    if (m.Positions is { } pos)
                    {
                        var bone = slot.Bone;
                        for (int i = 0; i < n; i++) _positions[b + i] = bone.Apply(pos[i]);
                    }
                    else
                    {
                        var start = m.InfluenceStart!;
                        var bones = m.InfluenceBones!;
                        var inf = m.Influences!;
                        var all = pose.Bones;
                        for (int i = 0; i < n; i++)
                        {
                            float x = 0, y = 0;
                            // Influences of vertex i occupy start[i] up to but excluding start[i +
                            // 1], so start needs n + 1 entries. Starts of 0, 2, 5 give vertex 0
                            // two influences and vertex 1 three.
                            for (int j = start[i]; j < start[i + 1]; j++)
                            {
                                var bn = all[bones[j]];
                                var f = inf[j];
                                // X and Y are the vertex in that bone's own space and Z is its
                                // weight. The sum isn't normalized, so weights must add up to 1 to
                                // keep the vertex in place.
                                x += (bn.A * f.X + bn.B * f.Y + bn.WorldX) * f.Z;
                                y += (bn.C * f.X + bn.D * f.Y + bn.WorldY) * f.Z;
                            }
                            _positions[b + i] = new Vector2(x, y);
                        }
                    }
                    for (int i = 0; i < n; i++)
                    {
                        var uv = m.Uvs[i];
                        // Maps the mesh's 0 to 1 UVs into the part's page rectangle: with U0 =
                        // 0.25 and U1 = 0.5, a uv.X of 0.5 becomes 0.375.
                        _uvs[b + i] = new Vector2(p.U0 + uv.X * du, p.V0 + uv.Y * dv);
                        _colors[b + i] = c;
                    }
                    var tris = m.Triangles;
                    int k = IndexCount;
                    for (int i = 0; i < tris.Length; i++) _indices[k + i] = b + tris[i];
                    IndexCount += tris.Length;
                    Grow(tris.Length, n);
                    break;
                }
            }
        }
        Version++;
    }

    /// <summary>
    /// Makes room for the indices without advancing IndexCount; the caller does that after writing
    /// them. With 190 used of 192, asking for 6 grows the array to 384.
    /// </summary>
    private void BeginRun(AtlasPage page, int indices)
    {
        if (IndexCount + indices > _indices.Length) Array.Resize(ref _indices, Math.Max(IndexCount + indices, _indices.Length * 2));
        // Only the last run can be extended, since merging with an earlier one would break
        // back-to-front order. Pages A, B, A therefore give three runs.
        if (RunCount > 0 && ReferenceEquals(_runs[RunCount - 1].Page, page)) return;
        if (RunCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[RunCount++] = new Run(page, IndexCount, 0, VertexCount, 0);
    }

    /// <summary>
    /// Needs an open run, so BeginRun must have been called first.
    /// </summary>
    private void Grow(int indices, int vertices)
    {
        ref var r = ref _runs[RunCount - 1];
        r = r with { IndexCount = r.IndexCount + indices, VertexCount = r.VertexCount + vertices };
    }

    /// <summary>
    /// Claims n vertices and returns the index of the first. With 126 used of 128, reserving 4
    /// returns 126 and grows the arrays to 256.
    /// </summary>
    private int Reserve(int n)
    {
        int b = VertexCount;
        if (b + n > _positions.Length)
        {
            int size = Math.Max(b + n, _positions.Length * 2);
            Array.Resize(ref _positions, size);
            Array.Resize(ref _uvs, size);
            Array.Resize(ref _colors, size);
        }
        VertexCount += n;
        return b;
    }

    private static Color32 ToColor32(Color c)
    {
        // Shortcut for untinted white, giving the same result as Quantize without the clamping and
        // rounding.
        if (c.R == 1 && c.G == 1 && c.B == 1 && c.A == 1) return new Color32(255, 255, 255, 255);
        return Quantize(c);
    }

    /// <summary>
    /// Clamping first keeps overbright values inside the byte range, and adding 0.5 makes the
    /// truncating cast round to nearest: 0.5 becomes 128.
    /// </summary>
    private static Color32 Quantize(Color c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));
}

/*
 * Bakes a mesh into world space on the CPU, one draw item per sub-mesh. Each item writes the whole
 * vertex array to the sink, then only its own sub-mesh's triangles, shifted by the base index the
 * sink returned. Nothing is cached between calls.
 */
using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> through the object's transform: sub-mesh i with material slot i (the
/// last material repeats when there are fewer). Indices outside the vertex array are skipped with
/// their triangle.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    protected internal override int DrawItemCount => Mesh is null ? 0 : Mesh.SubMeshCount;

    protected internal override Material GetItemMaterial(int item)
    {
        int n = MaterialCount;
        if (n == 0) return DefaultMaterial;
        return GetSharedMaterial(Math.Min(item, n - 1))!;
    }

    protected internal override void EmitItem(int item, GeometrySink sink)
    {
        var mesh = Mesh;
        // Mesh is settable, so it may have changed since the items were counted.
        if (mesh is null || item >= mesh.SubMeshCount) return;
        var tris = mesh.GetTriangles(item);
        var verts = mesh.Vertices;
        if (tris.Length == 0 || verts.Length == 0) return;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var m = Transform.LocalToWorldMatrix;
        var dst = sink.AddVertices(verts.Length, out int baseIndex);
        for (int i = 0; i < verts.Length; i++)
        {
            dst[i] = new RenderVertex(
                Vector3.Transform(verts[i], m),
                i < uvs.Length ? uvs[i] : default,
                i < colors.Length ? colors[i] : Color32.White);
        }
        // The index span is requested at its exact size, so both loops must apply the same test.
        // With 4 vertices, triangles 0,1,2 and 0,2,7 give valid = 1 and three indices.
        int valid = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
            if (InRange(tris[t], verts.Length) && InRange(tris[t + 1], verts.Length) && InRange(tris[t + 2], verts.Length)) valid++;
        var idx = sink.AddIndices(valid * 3);
        int w = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if (!InRange(a, verts.Length) || !InRange(b, verts.Length) || !InRange(c, verts.Length)) continue;
            idx[w++] = baseIndex + a;
            idx[w++] = baseIndex + b;
            idx[w++] = baseIndex + c;
        }
    }

    /// <summary>
    /// The unsigned cast turns -1 into 4294967295, so one comparison rejects both ends.
    /// </summary>
    private static bool InRange(int i, int n) => (uint)i < (uint)n;
}

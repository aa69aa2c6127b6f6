using System.Numerics;
using VyxShell.Engine;

namespace GameBase;

/// <summary>
/// Gives the mesh renderer on its object a flat quad of <see cref="Width"/> × <see cref="Height"/> world
/// units centred on the object (UVs 0..1), for a soft ground shadow drawn by the material's texture.
/// Built on creation, or earlier through <see cref="Build"/> when the figure asks for its mesh first.
/// </summary>
public sealed class ShadowMesh : Behaviour
{
    public float Width = 1.2f;
    public float Height = 0.35f;

    protected override void OnCreate() => Build();

    /// <summary>The renderer's mesh (made once).</summary>
    public Mesh? Build()
    {
        var r = SceneObject.GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        if (r.Mesh is { } existing) return existing;
        float hw = Width / 2, hh = Height / 2;
        var mesh = new Mesh { Name = "shadow" };
        mesh.Vertices = [new Vector3(-hw, -hh, 0), new Vector3(hw, -hh, 0), new Vector3(hw, hh, 0), new Vector3(-hw, hh, 0)];
        mesh.Uvs = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)];
        mesh.Colors = [Color32.White, Color32.White, Color32.White, Color32.White];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        r.Mesh = mesh;
        return mesh;
    }
}

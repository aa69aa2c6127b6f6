using System.Numerics;

namespace VyxShell.Engine;

/// <summary>One vertex of a UI graphic's mesh, in the graphic's local units.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv0;

    /// <summary>A second texture coordinate, carried for effects (the built-in shaders ignore it).</summary>
    public Vector2 Uv1;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = default;
    }

    /// <summary>A white vertex at the origin.</summary>
    public static UIVertex Simple => new(Vector3.Zero, Color32.White, Vector2.Zero);

    public override readonly string ToString() => $"({Position.X:0.##}, {Position.Y:0.##}) uv ({Uv0.X:0.###}, {Uv0.Y:0.###}) {Color}";
}

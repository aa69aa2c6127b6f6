using System.Numerics;
using System.Runtime.InteropServices;

namespace VyxShell.Engine;

/// <summary>One vertex of a draw batch: world-space position, texture coordinate, colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct RenderVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Color32 Color;

    public RenderVertex(Vector3 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

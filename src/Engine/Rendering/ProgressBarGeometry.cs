using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// The quads of a sprite drawn with the "Vyx/ProgressBar" shader: background, trailing layer and fill,
/// back to front, each a cell of the sprite's vertical strip (cell 0 at the top) clipped from the left
/// (from the right with FlipX) to its fraction of the width. With a bilinear texture the cell's UVs are
/// inset half a texel at its top and bottom. Values come from the property block, then the material,
/// then the shader's defaults.
/// </summary>
internal static class ProgressBarGeometry
{
    internal const string BgIndex = "_BgIndex";
    internal const string DarkIndex = "_DarkIndex";
    internal const string ShowIndex = "_ShowIndex";
    internal const string FillDark = "_FillDark";
    internal const string Fill = "_Fill";
    internal const string Cells = "_Cells";

    private const int MaxCells = 4096;

    internal static bool Draws(Material material) => material.Shader is { IsBuiltin: true, Name: Shader.ProgressBar };

    public static void Emit(GeometrySink sink, in Matrix4x4 localToWorld, Sprite sprite, Material material,
        MaterialPropertyBlock? block, Color32 color, bool flipX, bool flipY)
    {
        float cellsValue = Read(Cells, material, block, 4f);
        int cells = float.IsFinite(cellsValue) ? (int)Math.Clamp(MathF.Round(cellsValue), 1, MaxCells) : 1;
        var bar = new Bar(sink, localToWorld, sprite, cells, color, flipX, flipY);
        bar.Layer(Index(BgIndex, material, block, 0), 1f);
        int dark = Index(DarkIndex, material, block, -1);
        if (dark >= 0) bar.Layer(dark, Read(FillDark, material, block, 1f));
        bar.Layer(Index(ShowIndex, material, block, 0), Read(Fill, material, block, 1f));
    }

    private static float Read(string name, Material material, MaterialPropertyBlock? block, float fallback)
    {
        if (block is not null && block.TryGetValue(name, out var v)) return v.Value.X;
        return material.TryGetValue(name, out v) ? v.Value.X : fallback;
    }

    // Rounded to the nearest cell; anything not a usable number is "no cell".
    private static int Index(string name, Material material, MaterialPropertyBlock? block, int fallback)
    {
        float f = Read(name, material, block, fallback);
        return float.IsFinite(f) && MathF.Abs(f) <= MaxCells ? (int)MathF.Round(f) : -1;
    }

    private readonly ref struct Bar
    {
        private readonly GeometrySink _sink;
        private readonly ref readonly Matrix4x4 _m;
        private readonly RectF _bounds;
        private readonly Vector4 _uv;
        private readonly float _y0, _y1, _cellV, _inset;
        private readonly int _cells;
        private readonly Color32 _color;
        private readonly bool _flipX, _flipY;

        public Bar(GeometrySink sink, in Matrix4x4 m, Sprite sprite, int cells, Color32 color, bool flipX, bool flipY)
        {
            _sink = sink;
            _m = ref m;
            _bounds = sprite.LocalBounds;
            _uv = sprite.UvRect;
            _cells = cells;
            _color = color;
            _flipX = flipX;
            _flipY = flipY;
            float cellHeight = _bounds.Height / cells;
            _y0 = -sprite.Pivot.Y * cellHeight;
            _y1 = _y0 + cellHeight;
            _cellV = (_uv.W - _uv.Y) / cells;
            // cells touch: a filtered sample at a cell's top or bottom row would blend in the neighbour
            _inset = sprite.Texture.FilterMode == FilterMode.Bilinear ? MathF.Min(0.5f / sprite.Texture.Height, _cellV * 0.5f) : 0f;
        }

        public void Layer(int cell, float fraction)
        {
            if ((uint)cell >= (uint)_cells) return;
            float f = float.IsNaN(fraction) ? 0f : Math.Clamp(fraction, 0f, 1f);
            if (f <= 0f) return;
            float vTop = _uv.W - cell * _cellV - _inset, vBottom = vTop - _cellV + 2f * _inset;
            if (_flipY) (vTop, vBottom) = (vBottom, vTop);
            float width = f * _bounds.Width, uEnd = _uv.X + f * (_uv.Z - _uv.X);
            float x0, x1, u0, u1;
            if (_flipX)
            {
                (x0, x1) = (_bounds.XMax - width, _bounds.XMax);
                (u0, u1) = (uEnd, _uv.X);
            }
            else
            {
                (x0, x1) = (_bounds.XMin, _bounds.XMin + width);
                (u0, u1) = (_uv.X, uEnd);
            }
            _sink.AddQuad(_m, new Vector2(x0, _y0), new Vector2(x1, _y1), new Vector4(u0, vBottom, u1, vTop), _color);
        }
    }
}

using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// A ribbon behind a moving object in the XY plane. While <see cref="Emitting"/>, the object's world
/// position is recorded whenever it moved at least <see cref="MinVertexDistance"/> from the last
/// recorded point; points older than <see cref="Time"/> seconds drop off the tail. The ribbon runs from
/// the object (head, 0) to the oldest point (tail, 1); <see cref="WidthCurve"/> × <see cref="WidthMultiplier"/>
/// and <see cref="ColorGradient"/> are evaluated along it. Points are taken once per frame when the
/// renderer pass asks for the trail (after all updates), or by <see cref="Refresh"/>; at most
/// <see cref="MaxPoints"/> are kept (the oldest go first).
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int MaxPoints = 1024;

    public float Time = 5f;
    public ParticleCurve WidthCurve = new(1f);
    public float WidthMultiplier = 1f;
    public ParticleGradient ColorGradient = new();
    public float MinVertexDistance = 0.1f;
    public bool Emitting = true;
    public ParticleBlend Blend;
    public Texture? Texture;

    private Vector3[] _pos = new Vector3[16];
    private float[] _time = new float[16];
    private int _start;
    private int _count;
    private int _refreshedFrame = -1;

    protected override Material DefaultMaterial => Blend == ParticleBlend.Additive ? ParticleSystemRenderer.AdditiveMaterial : ParticleSystemRenderer.AlphaMaterial;

    /// <summary>Recorded points, not counting the head at the object.</summary>
    public int PositionCount => _count;

    /// <summary>Recorded point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
        return _pos[(_start + index) % _pos.Length];
    }

    /// <summary>Records a world point now, as if the object had passed there (oldest first).</summary>
    public void AddPosition(Vector3 position)
    {
        if (!IsAttached) return;
        Add(position, World.Time.TimeSinceStart);
    }

    /// <summary>Forgets every recorded point (the ribbon starts again from where the object is).</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
    }

    /// <summary>Drops expired points and records the object's position; once per frame.</summary>
    public void Refresh()
    {
        if (!IsAttached) return;
        var w = World;
        if (_refreshedFrame == w.Time.FrameCount) return;
        _refreshedFrame = w.Time.FrameCount;
        float now = w.Time.TimeSinceStart;
        float life = float.IsFinite(Time) && Time > 0 ? Time : 0f;
        while (_count > 0 && now - _time[_start] > life)
        {
            _start = (_start + 1) % _pos.Length;
            _count--;
        }
        if (!Emitting) return;
        var p = Transform.Position;
        float min = float.IsFinite(MinVertexDistance) ? MathF.Max(0, MinVertexDistance) : 0f;
        if (_count > 0 && Vector3.DistanceSquared(_pos[(_start + _count - 1) % _pos.Length], p) < min * min) return;
        if (_count == 0 || Vector3.DistanceSquared(_pos[(_start + _count - 1) % _pos.Length], p) > 0) Add(p, now);
    }

    private void Add(Vector3 p, float t)
    {
        if (_count == _pos.Length)
        {
            if (_pos.Length >= MaxPoints)
            {
                _start = (_start + 1) % _pos.Length;
                _count--;
            }
            else
            {
                var np = new Vector3[_pos.Length * 2];
                var nt = new float[_pos.Length * 2];
                for (int i = 0; i < _count; i++)
                {
                    np[i] = _pos[(_start + i) % _pos.Length];
                    nt[i] = _time[(_start + i) % _pos.Length];
                }
                _pos = np;
                _time = nt;
                _start = 0;
            }
        }
        int k = (_start + _count) % _pos.Length;
        _pos[k] = p;
        _time[k] = t;
        _count++;
    }

    protected internal override int DrawItemCount
    {
        get
        {
            Refresh();
            return Points() >= 2 ? 1 : 0;
        }
    }

    // Recorded points plus the head when the object has moved off the newest one.
    private int Points()
    {
        if (_count == 0) return 0;
        return HeadApart() ? _count + 1 : _count;
    }

    private bool HeadApart() => _count > 0 && Vector3.DistanceSquared(_pos[(_start + _count - 1) % _pos.Length], Transform.Position) > 1e-10f;

    private Vector3 Point(int i, int n) => i == _count ? Transform.Position : _pos[(_start + i) % _pos.Length];

    protected internal override Texture? GetItemTexture(int item, Material material) =>
        Block?.GetTexture("_MainTex") ?? Texture ?? material.MainTexture;

    protected internal override void EmitItem(int item, GeometrySink sink)
    {
        int n = Points();
        if (n < 2) return;
        var verts = sink.AddVertices(n * 2, out int b);
        var idx = sink.AddIndices((n - 1) * 6);
        float mult = float.IsFinite(WidthMultiplier) ? WidthMultiplier : 0f;
        for (int i = 0; i < n; i++)
        {
            var p = Point(i, n);
            var prev = Point(Math.Max(0, i - 1), n);
            var next = Point(Math.Min(n - 1, i + 1), n);
            var d = new Vector2(next.X - prev.X, next.Y - prev.Y);
            float len = d.Length();
            d = len > 1e-6f ? d / len : Vector2.UnitX;
            float along = 1f - i / (float)(n - 1); // head 0, tail 1
            float half = MathF.Max(0, WidthCurve.Evaluate(along)) * mult * 0.5f;
            var off = new Vector3(-d.Y * half, d.X * half, 0);
            Color32 c = ColorGradient.Evaluate(along);
            verts[i * 2] = new RenderVertex(p - off, new Vector2(1 - along, 0), c);
            verts[i * 2 + 1] = new RenderVertex(p + off, new Vector2(1 - along, 1), c);
        }
        for (int i = 0; i < n - 1; i++)
        {
            int v = b + i * 2, k = i * 6;
            idx[k] = v;
            idx[k + 1] = v + 2;
            idx[k + 2] = v + 3;
            idx[k + 3] = v;
            idx[k + 4] = v + 3;
            idx[k + 5] = v + 1;
        }
    }
}

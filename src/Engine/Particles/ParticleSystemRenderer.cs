using System.Numerics;

namespace VyxShell.Engine;

public enum ParticleRenderMode
{
    /// <summary>Quads facing the camera (the XY plane), turned by each particle's rotation.</summary>
    Billboard,
    /// <summary>Quads stretched along each particle's velocity.</summary>
    Stretch,
}

public enum ParticleBlend
{
    Alpha,
    Additive,
}

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object: one quad per live particle in emission order,
/// sized by start size × size over lifetime × the object's world scale (the mean of |x| and |y|, so a
/// scaled or mirrored effect keeps its proportions), coloured by start colour × colour over lifetime, the
/// texture sheet's frame picked from the particle's age. Without a material it draws with the shared
/// alpha or additive particle material of <see cref="Blend"/> (both fade by the block's "CustomAlpha"); the texture is the block's "_MainTex",
/// else <see cref="Texture"/>, else the material's (white when none).
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    private static Material? _alpha;
    private static Material? _additive;
    private ParticleSystem? _system;

    public ParticleRenderMode RenderMode;
    public ParticleBlend Blend;
    public Texture? Texture;
    /// <summary>Stretched quads: length = size × LengthScale + speed × VelocityScale.</summary>
    public float LengthScale = 2f;
    public float VelocityScale;

    public static Material AlphaMaterial => LazyInitializer.EnsureInitialized(ref _alpha, () => new Material(Shader.EffectAlpha) { Name = "Particles/Alpha" });
    public static Material AdditiveMaterial => LazyInitializer.EnsureInitialized(ref _additive, () => new Material(Shader.Additive) { Name = "Particles/Additive" });

    protected override Material DefaultMaterial => Blend == ParticleBlend.Additive ? AdditiveMaterial : AlphaMaterial;

    internal ParticleSystem? System => _system is { IsGone: false } s ? s : _system = SceneObject.GetComponent<ParticleSystem>();

    protected internal override int DrawItemCount => System is { ParticleCount: > 0 } ? 1 : 0;

    protected internal override Texture? GetItemTexture(int item, Material material) =>
        Block?.GetTexture("_MainTex") ?? Texture ?? material.MainTexture;

    protected internal override void EmitItem(int item, GeometrySink sink)
    {
        var ps = System;
        if (ps is null || ps.ParticleCount == 0) return;
        var particles = ps.Particles;
        bool local = ps.Main.SimulationSpace == SimulationSpace.Local;
        var m = Transform.LocalToWorldMatrix;
        var lossy = Transform.LossyScale;
        float scale = Fin((MathF.Abs(lossy.X) + MathF.Abs(lossy.Y)) * 0.5f);
        var size = ps.SizeOverLifetime;
        var col = ps.ColorOverLifetime;
        var sheet = ps.TextureSheetAnimation;
        int tilesX = Math.Clamp(sheet.TilesX, 1, 64), tilesY = Math.Clamp(sheet.TilesY, 1, 64);
        int frames = tilesX * tilesY;
        bool stretch = RenderMode == ParticleRenderMode.Stretch;
        var verts = sink.AddVertices(particles.Length * 4, out int baseIndex);
        var idx = sink.AddIndices(particles.Length * 6);
        bool sizeOn = size.Enabled, colOn = col.Enabled, sheetOn = sheet.Enabled && frames > 1;
        var sizeCurve = size.Size;
        bool sizeRandom = sizeCurve.Mode == CurveMode.TwoConstants;
        var gradient = col.Color;
        float lengthScale = Fin(LengthScale), velocityScale = Fin(VelocityScale);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float age = p.StartLifetime > 0f ? 1f - p.RemainingLifetime / p.StartLifetime : 1f;
            if (age < 0f) age = 0f;
            else if (age > 1f) age = 1f;
            float s = p.StartSize * scale;
            if (sizeOn) s *= ParticleSystem.Sanitize(sizeCurve.Evaluate(age, sizeRandom ? p.Fraction(1) : 0f));
            Color32 c32 = colOn ? p.StartColor * gradient.Evaluate(age) : p.StartColor;
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            float h = s * 0.5f;
            Vector3 ax, ay;
            if (stretch)
            {
                var v = local ? Vector3.TransformNormal(p.Velocity, m) : p.Velocity;
                var v2 = new Vector2(v.X, v.Y);
                float speed = v2.Length();
                var dir = speed > 1e-6f ? v2 / speed : Vector2.UnitY;
                float len = s * lengthScale + speed * velocityScale;
                ay = new Vector3(dir * (len * 0.5f), 0);
                ax = new Vector3(dir.Y * h, -dir.X * h, 0);
                pos -= ay; // the head leads, the tail trails
            }
            else if (p.Rotation == 0f)
            {
                ax = new Vector3(h, 0, 0);
                ay = new Vector3(0, h, 0);
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
                ax = new Vector3(cos * h, sin * h, 0);
                ay = new Vector3(-sin * h, cos * h, 0);
            }
            float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
            if (sheetOn)
            {
                int frame = SheetFrame(sheet, p, age, frames);
                int fx = frame % tilesX, fy = frame / tilesX;
                u0 = fx / (float)tilesX;
                u1 = (fx + 1) / (float)tilesX;
                v1 = 1f - fy / (float)tilesY;
                v0 = 1f - (fy + 1) / (float)tilesY;
            }
            int o = i * 4;
            ref var q0 = ref verts[o];
            q0.Position = pos - ax - ay;
            q0.Uv = new Vector2(u0, v0);
            q0.Color = c32;
            ref var q1 = ref verts[o + 1];
            q1.Position = pos + ax - ay;
            q1.Uv = new Vector2(u1, v0);
            q1.Color = c32;
            ref var q2 = ref verts[o + 2];
            q2.Position = pos + ax + ay;
            q2.Uv = new Vector2(u1, v1);
            q2.Color = c32;
            ref var q3 = ref verts[o + 3];
            q3.Position = pos - ax + ay;
            q3.Uv = new Vector2(u0, v1);
            q3.Color = c32;
            int b = baseIndex + o, k = i * 6;
            idx[k] = b;
            idx[k + 1] = b + 1;
            idx[k + 2] = b + 2;
            idx[k + 3] = b;
            idx[k + 4] = b + 2;
            idx[k + 5] = b + 3;
        }
    }

    /// <summary>The sheet frame a particle shows at normalised age <paramref name="age"/>: the frame over time,
    /// moved on by the particle's start frame and wrapped round the sheet.</summary>
    public static int SheetFrame(TextureSheetModule sheet, in Particle p, float age, int frames)
    {
        int cycles = Math.Clamp(sheet.Cycles, 1, 1000);
        float a = age * cycles;
        a -= MathF.Floor(a);
        if (age >= 1f) a = 1f;
        int f = Math.Min((int)(Math.Clamp(sheet.FrameOverTime.Evaluate(a, p.Fraction(2)), 0f, 1f) * frames), frames - 1);
        // the start frame shifts the run of frames round the sheet
        int start = p.StartFrame >= frames ? (int)(p.StartFrame % frames) : (int)p.StartFrame;
        return (f + start) % frames;
    }

    protected internal override Vector3 SortPosition => Transform.Position;

    private static float Fin(float v) => float.IsFinite(v) ? v : 0f;
}

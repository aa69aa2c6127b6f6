using System.Numerics;

namespace VyxShell.Engine.Skeleton;

/// <summary>
/// A posed bone. Local values start at the setup pose; <see cref="UpdateWorld"/> composes them with the
/// parent's world transform. Local matrix: columns (cos(r + shx)·sx, sin(r + shx)·sx) and
/// (cos(r + 90 + shy)·sy, sin(r + 90 + shy)·sy), so shear tilts each axis by its own angle.
/// World: p' = (A·x + B·y + WorldX, C·x + D·y + WorldY).
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }
    public Bone? Parent { get; }

    public float X, Y, Rotation, ScaleX, ScaleY, ShearX, ShearY;

    public float A { get; private set; }
    public float B { get; private set; }
    public float C { get; private set; }
    public float D { get; private set; }
    public float WorldX { get; private set; }
    public float WorldY { get; private set; }

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X;
        Y = d.Y;
        Rotation = d.Rotation;
        ScaleX = d.ScaleX;
        ScaleY = d.ScaleY;
        ShearX = d.ShearX;
        ShearY = d.ShearY;
    }

    private const float DegRad = MathF.PI / 180f;

    /// <summary>World transform from the local values; the root uses the skeleton's placement (sx, sy include flips).</summary>
    internal void UpdateWorld(float skelX, float skelY, float sx, float sy)
    {
        var (sx0, cx0) = MathF.SinCos((Rotation + ShearX) * DegRad);
        float la = cx0 * ScaleX, lc = sx0 * ScaleX, lb, ld;
        if (ShearY == ShearX)
        {
            lb = -sx0 * ScaleY; // the y axis is the x axis turned 90 degrees
            ld = cx0 * ScaleY;
        }
        else
        {
            var (sy0, cy0) = MathF.SinCos((Rotation + 90 + ShearY) * DegRad);
            lb = cy0 * ScaleY;
            ld = sy0 * ScaleY;
        }
        var p = Parent;
        if (p is null)
        {
            A = la * sx;
            B = lb * sx;
            C = lc * sy;
            D = ld * sy;
            WorldX = X * sx + skelX;
            WorldY = Y * sy + skelY;
            return;
        }
        WorldX = p.A * X + p.B * Y + p.WorldX;
        WorldY = p.C * X + p.D * Y + p.WorldY;
        A = p.A * la + p.B * lc;
        B = p.A * lb + p.B * ld;
        C = p.C * la + p.D * lc;
        D = p.C * lb + p.D * ld;
    }

    /// <summary>A point in this bone's space, in skeleton space.</summary>
    public Vector2 Apply(Vector2 local) => new(A * local.X + B * local.Y + WorldX, C * local.X + D * local.Y + WorldY);

    /// <summary>World rotation of the bone's x axis in degrees.</summary>
    public float WorldRotation => MathF.Atan2(C, A) / DegRad;

    public override string ToString() => Data.Name;
}

/// <summary>A posed slot: its colour and the attachment it shows now.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        Color = data.Color;
    }

    public SlotData Data { get; }
    public Bone Bone { get; }
    public Color Color { get; set; }

    /// <summary>The attachment drawn (null: nothing).</summary>
    public Attachment? Attachment { get; set; }

    /// <summary>Name of the attachment chosen by name (null when none or set directly).</summary>
    public string? AttachmentName { get; internal set; }

    public override string ToString() => Data.Name;
}

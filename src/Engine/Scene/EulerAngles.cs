using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Euler angles in degrees, applied Z first, then X, then Y (the rotation matrix is
/// <c>Rz * Rx * Ry</c> in row-vector form). Angles read back are normalised to [0, 360).
/// </summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var m = Matrix4x4.CreateRotationZ(degrees.Z * Rad)
            * Matrix4x4.CreateRotationX(degrees.X * Rad)
            * Matrix4x4.CreateRotationY(degrees.Y * Rad);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 FromQuaternion(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        float x, y, z;
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        if (MathF.Abs(sx) > 0.99999f)
        {
            x = MathF.Asin(sx);
            z = 0f;
            y = MathF.Atan2(-m.M13, m.M11);
        }
        else
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        return new Vector3(Normalize(x * Deg), Normalize(y * Deg), Normalize(z * Deg));
    }

    private static float Normalize(float deg)
    {
        deg %= 360f;
        if (deg < 0f)
            deg += 360f;
        // Snap values within round-off of a full turn to 0 (359.99997 -> 0).
        if (deg > 359.9995f)
            deg = 0f;
        return deg;
    }
}

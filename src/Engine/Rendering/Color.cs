/*
 * Holds a colour in two forms: four floats for arithmetic and four bytes for compact storage.
 * Float operators and interpolation work channel by channel, alpha included, and never limit the
 * result, so values may leave 0..1 between steps. Limiting happens on conversion to bytes, where
 * each channel goes through ToByte. Both directions convert implicitly and only scale by 255, with
 * no gamma curve.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace VyxShell.Engine;

/// <summary>Linear RGBA colour with float channels, nominally 0..1.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// Sequential layout makes the declaration order the memory order, so reordering these fields
    /// changes what code reading raw colours sees.
    /// </summary>
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Omitting alpha gives an opaque colour, whereas default(Color) has zero alpha.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);

    /// <summary>Rec. 601 luma of the colour.</summary>
    public readonly float Grayscale => 0.299f * R + 0.587f * G + 0.114f * B;

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Limits t to 0..1, so the result stays between a and b; t = 1.5 returns b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// Extrapolates outside 0..1: from 0 to 1 with t = 1.5 a channel becomes 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha too: White * 0.5f is half-transparent grey, not opaque grey.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    /// <summary>
    /// Alpha is subtracted as well, so the difference of two opaque colours has alpha 0.
    /// </summary>
    public static Color operator -(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
    public static implicit operator Vector4(Color c) => c.ToVector4();
    public static implicit operator Color(Vector4 v) => FromVector4(v);

    /// <summary>
    /// Exact comparison without tolerance; a NaN channel makes a colour unequal even to itself.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>RGBA colour with byte channels, laid out R, G, B, A in memory.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    public byte R;
    public byte G;
    public byte B;
    public byte A;

    public Color32(byte r, byte g, byte b, byte a = 255)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);
    public static Color32 Clear => new(0, 0, 0, 0);

    /// <summary>The colour packed little-endian (R in the lowest byte).</summary>
    public readonly uint Packed => (uint)(R | (G << 8) | (B << 16) | (A << 24));

    /// <summary>
    /// Loses precision and range: a channel of 1.5 becomes 255 and does not convert back.
    /// </summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    internal static byte ToByte(float v)
    {
        if (!(v > 0f)) return 0; // NaN and negatives
        if (v >= 1f) return 255;
        // Adding 0.5 turns the truncating cast into rounding: 0.5 gives 127.5 + 0.5 = 128. Since v
        // is below 1 here, the sum stays under 256 and fits a byte.
        return (byte)(v * 255f + 0.5f);
    }

    public static bool operator ==(Color32 a, Color32 b) => a.Packed == b.Packed;
    public static bool operator !=(Color32 a, Color32 b) => a.Packed != b.Packed;
    public readonly bool Equals(Color32 other) => Packed == other.Packed;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// The packed value holds all 32 bits, so different colours get different hashes; high alpha
    /// makes the result negative.
    /// </summary>
    public override readonly int GetHashCode() => (int)Packed;
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}

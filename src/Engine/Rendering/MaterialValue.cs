using System.Numerics;

namespace VyxShell.Engine;

public enum ShaderPropertyType
{
    Float,
    Int,
    Color,
    Vector,
    Texture,
}

/// <summary>One material or property-block value: numbers live in <see cref="Value"/> (a float or int in X).</summary>
public readonly record struct MaterialValue(ShaderPropertyType Type, Vector4 Value, Texture? Texture)
{
    public static MaterialValue Float(float f) => new(ShaderPropertyType.Float, new Vector4(f, 0, 0, 0), null);
    public static MaterialValue Int(int i) => new(ShaderPropertyType.Int, new Vector4(i, 0, 0, 0), null);
    public static MaterialValue Color(Color c) => new(ShaderPropertyType.Color, c.ToVector4(), null);
    public static MaterialValue Vector(Vector4 v) => new(ShaderPropertyType.Vector, v, null);
    public static MaterialValue Tex(Texture? t) => new(ShaderPropertyType.Texture, default, t);
}

using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// The uniform values of one draw, in the slot order of <see cref="Shader.UniformNames"/>
/// (a float or int sits in X). Compared by value when batching.
/// </summary>
public struct ShaderUniforms : IEquatable<ShaderUniforms>
{
    public Vector4 U0;
    public Vector4 U1;
    public Vector4 U2;
    public Vector4 U3;
    public int Count;

    public readonly Vector4 this[int slot] => slot switch
    {
        0 => U0,
        1 => U1,
        2 => U2,
        3 => U3,
        _ => throw new ArgumentOutOfRangeException(nameof(slot)),
    };

    public void Set(int slot, Vector4 v)
    {
        switch (slot)
        {
            case 0: U0 = v; break;
            case 1: U1 = v; break;
            case 2: U2 = v; break;
            case 3: U3 = v; break;
            default: throw new ArgumentOutOfRangeException(nameof(slot));
        }
    }

    public readonly bool Equals(ShaderUniforms o) =>
        Count == o.Count && U0 == o.U0 && (Count < 2 || U1 == o.U1) && (Count < 3 || U2 == o.U2) && (Count < 4 || U3 == o.U3);

    public override readonly bool Equals(object? obj) => obj is ShaderUniforms u && Equals(u);
    public override readonly int GetHashCode() => HashCode.Combine(Count, U0, U1);
    public static bool operator ==(ShaderUniforms a, ShaderUniforms b) => a.Equals(b);
    public static bool operator !=(ShaderUniforms a, ShaderUniforms b) => !a.Equals(b);
}

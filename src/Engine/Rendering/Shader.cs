using System.Numerics;

namespace VyxShell.Engine;

/// <summary>A declared shader property with its default value.</summary>
public readonly record struct ShaderProperty(string Name, MaterialValue Default);

/// <summary>
/// A named shader: the properties it declares (with defaults) and the uniforms a backend binds for it.
/// Built-in shaders (drawn by every backend):
/// <list type="bullet">
/// <item>"Sprites/Default", "UI/Default": texture × vertex colour × _Color.</item>
/// <item>"Vyx/Gray": as default, then RGB replaced by its luma (0.299, 0.587, 0.114).</item>
/// <item>"Vyx/Tint": as default, then RGB lifted towards "_Black": rgb + (1 − rgb) × _Black.rgb; (0, 0, 0, 0) leaves it unchanged.</item>
/// <item>"Vyx/CustomAlpha": as default, alpha multiplied by "_CustomAlpha" (1).</item>
/// <item>"Vyx/EffectAlpha": as default, alpha multiplied by "CustomAlpha" (1): the alpha-blended material of
/// particles and trails, which an effect fades through the block it gives its renderers.</item>
/// <item>"Vyx/ProgressBar": a two-layer bar, drawn with the default program. The sprite is a vertical
/// strip of "_Cells" (4) equal cells, cell 0 at the top; the bar is one cell in size (the sprite's pivot
/// applied to the cell). A sprite renderer emits, back to front: cell "_BgIndex" (0) over the full width,
/// cell "_DarkIndex" (-1: none) over the left "_FillDark" (1) of it, cell "_ShowIndex" (0) over the left
/// "_Fill" (1); positions and UVs are clipped alike (FlipX fills from the right; a bilinear texture's cells
/// are sampled half a texel inside their top and bottom so neighbours never bleed in). Fills are clamped to
/// 0..1, a cell index outside the strip draws nothing. These values shape the geometry, not uniforms,
/// so bars with different fills still share a batch.</item>
/// </list>
/// <item>"Vyx/Additive": as default with alpha multiplied by "CustomAlpha" (1), blended additively (src·a + dst)
/// for glows and sparks.</item>
/// Any other name is an unknown shader: it declares nothing and draws like "Sprites/Default".
/// </summary>
public sealed class Shader : Asset
{
    public const string SpritesDefault = "Sprites/Default";
    public const string UIDefault = "UI/Default";
    public const string Gray = "Vyx/Gray";
    public const string Tint = "Vyx/Tint";
    public const string CustomAlpha = "Vyx/CustomAlpha";
    public const string EffectAlpha = "Vyx/EffectAlpha";

    /// <summary>The float by which <see cref="EffectAlpha"/> and <see cref="Additive"/> multiply alpha (what an effect's alpha sets).</summary>
    public const string EffectAlphaProperty = "CustomAlpha";
    public const string ProgressBar = "Vyx/ProgressBar";
    public const string Additive = "Vyx/Additive";

    /// <summary>Most uniforms (after the main texture) a shader binds.</summary>
    public const int MaxUniforms = 4;

    private static readonly Dictionary<string, Shader> Registry = new(StringComparer.Ordinal);
    private static readonly Lock RegistryLock = new();

    private Shader(string name, BuiltinShader kind, ShaderProperty[] properties, string[] uniforms)
    {
        Name = name;
        Kind = kind;
        Properties = properties;
        UniformNames = uniforms;
    }

    /// <summary>How backends draw it; <see cref="BuiltinShader.Default"/> for unknown shaders.</summary>
    public BuiltinShader Kind { get; }

    public bool IsBuiltin { get; private init; }

    public IReadOnlyList<ShaderProperty> Properties { get; }

    /// <summary>Property names bound as vec4 uniforms, in slot order.</summary>
    public IReadOnlyList<string> UniformNames { get; }

    public bool Declares(string property)
    {
        foreach (var p in Properties)
            if (p.Name == property) return true;
        return false;
    }

    /// <summary>The shader of that name; an unknown name gets a plain shader that declares nothing.</summary>
    public static Shader Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (RegistryLock)
        {
            if (Registry.Count == 0) RegisterBuiltins();
            if (!Registry.TryGetValue(name, out var s))
            {
                s = new Shader(name, BuiltinShader.Default, [], ["_Color"]);
                Registry[name] = s;
            }
            return s;
        }
    }

    private static void RegisterBuiltins()
    {
        var mainTex = new ShaderProperty("_MainTex", MaterialValue.Tex(null));
        var color = new ShaderProperty("_Color", MaterialValue.Color(Color.White));
        void Add(string name, BuiltinShader kind, ShaderProperty[] extra, bool bindExtra = true)
        {
            var props = new ShaderProperty[2 + extra.Length];
            props[0] = mainTex;
            props[1] = color;
            extra.CopyTo(props, 2);
            var uniforms = new string[1 + (bindExtra ? extra.Length : 0)];
            uniforms[0] = "_Color";
            for (int i = 1; i < uniforms.Length; i++) uniforms[i] = extra[i - 1].Name;
            Registry[name] = new Shader(name, kind, props, uniforms) { IsBuiltin = true };
        }
        Add(SpritesDefault, BuiltinShader.Default, []);
        Add(UIDefault, BuiltinShader.Default, []);
        Add(Gray, BuiltinShader.Gray, []);
        Add(Tint, BuiltinShader.Tint, [new ShaderProperty("_Black", MaterialValue.Color(new Color(0, 0, 0, 0)))]);
        Add(Additive, BuiltinShader.Additive, [new ShaderProperty(EffectAlphaProperty, MaterialValue.Float(1f))]);
        Add(CustomAlpha, BuiltinShader.CustomAlpha, [new ShaderProperty("_CustomAlpha", MaterialValue.Float(1f))]);
        Add(EffectAlpha, BuiltinShader.CustomAlpha, [new ShaderProperty(EffectAlphaProperty, MaterialValue.Float(1f))]);
        Add(ProgressBar, BuiltinShader.Default,
        [
            new ShaderProperty(ProgressBarGeometry.BgIndex, MaterialValue.Int(0)),
            new ShaderProperty(ProgressBarGeometry.DarkIndex, MaterialValue.Int(-1)),
            new ShaderProperty(ProgressBarGeometry.ShowIndex, MaterialValue.Int(0)),
            new ShaderProperty(ProgressBarGeometry.FillDark, MaterialValue.Float(1f)),
            new ShaderProperty(ProgressBarGeometry.Fill, MaterialValue.Float(1f)),
            new ShaderProperty(ProgressBarGeometry.Cells, MaterialValue.Float(4f)),
        ], bindExtra: false);
    }

    internal static Vector4 DefaultUniform(string name) => name == "_Color" ? Vector4.One : Vector4.Zero;
}

/// <summary>The fragment programs every backend implements.</summary>
public enum BuiltinShader
{
    Default,
    Gray,
    Tint,
    /// <summary>Default colour with alpha × the first parameter.</summary>
    CustomAlpha,
    /// <summary>Default colour with alpha × the first parameter, added to the target instead of blended over it.</summary>
    Additive,
}

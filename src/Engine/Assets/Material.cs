using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// A named shader plus property values. A material has every property its shader declares (at the
/// shader's defaults) and every property set on it since; <see cref="HasProperty"/> answers for both.
/// Getters of a missing property return the type's zero (white for colours is not assumed).
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);
    private Shader _shader;

    public Material(string shaderName)
    {
        _shader = Shader.Find(shaderName);
        Name = shaderName;
        SeedDefaults();
    }

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader));
        Name = shader.Name;
        SeedDefaults();
    }

    /// <summary>A copy with the same shader and values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
        RenderQueue = source.RenderQueue;
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value ?? throw new ArgumentNullException(nameof(value));
            SeedDefaults();
            Version++;
        }
    }

    public string ShaderName => _shader.Name;

    /// <summary>Bumped on every change; lets callers cache resolved values.</summary>
    public int Version { get; private set; }

    /// <summary>Sort hint kept for content that carries one; the renderer pass does not use it.</summary>
    public int RenderQueue { get; set; } = 3000;

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    private void SeedDefaults()
    {
        foreach (var p in _shader.Properties) _values.TryAdd(p.Name, p.Default);
    }

    public bool HasProperty(string name) => name is not null && _values.ContainsKey(name);

    public IEnumerable<string> PropertyNames => _values.Keys;

    internal bool TryGetValue(string name, out MaterialValue value) => _values.TryGetValue(name, out value);

    public float GetFloat(string name) => _values.TryGetValue(name, out var v) ? v.Value.X : 0f;
    public int GetInt(string name) => _values.TryGetValue(name, out var v) ? (int)v.Value.X : 0;
    public Color GetColor(string name) => _values.TryGetValue(name, out var v) ? Color.FromVector4(v.Value) : default;
    public Vector4 GetVector(string name) => _values.TryGetValue(name, out var v) ? v.Value : default;
    public Texture? GetTexture(string name) => _values.TryGetValue(name, out var v) ? v.Texture : null;

    public void SetFloat(string name, float value) => Set(name, MaterialValue.Float(value));
    public void SetInt(string name, int value) => Set(name, MaterialValue.Int(value));
    public void SetColor(string name, Color value) => Set(name, MaterialValue.Color(value));
    public void SetVector(string name, Vector4 value) => Set(name, MaterialValue.Vector(value));
    public void SetTexture(string name, Texture? value) => Set(name, MaterialValue.Tex(value));

    private void Set(string name, MaterialValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
        Version++;
    }

    private static Material? _default;
    private static Material? _defaultUI;

    /// <summary>The shared "Sprites/Default" material renderers use when they have none.</summary>
    public static Material Default => LazyInitializer.EnsureInitialized(ref _default, () => new Material(Shader.SpritesDefault));

    /// <summary>The shared "UI/Default" material.</summary>
    public static Material DefaultUI => LazyInitializer.EnsureInitialized(ref _defaultUI, () => new Material(Shader.UIDefault));
}

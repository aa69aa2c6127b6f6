using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Per-renderer overrides of material properties. A renderer copies the block when it is given one,
/// so one block can be filled, applied to many renderers and cleared again.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, MaterialValue> _values = new(StringComparer.Ordinal);

    public bool IsEmpty => _values.Count == 0;

    public int Count => _values.Count;

    public void Clear() => _values.Clear();

    public bool HasProperty(string name) => name is not null && _values.ContainsKey(name);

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

    /// <summary>Sets a texture override; null removes it.</summary>
    public void SetTexture(string name, Texture? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (value is null) _values.Remove(name);
        else _values[name] = MaterialValue.Tex(value);
    }

    public bool Remove(string name) => name is not null && _values.Remove(name);

    /// <summary>Replaces this block's content with a copy of <paramref name="source"/>.</summary>
    public void CopyFrom(MaterialPropertyBlock source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        _values.Clear();
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
    }

    public IEnumerable<string> PropertyNames => _values.Keys;

    private void Set(string name, MaterialValue value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _values[name] = value;
    }
}

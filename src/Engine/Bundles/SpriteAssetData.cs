using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace VyxShell.Engine.Bundles;

/// <summary>
/// Payload of a "sprite" entry: u32 length of a UTF-8 JSON metadata block, the block, then the image
/// bytes (PNG/JPEG). With no image bytes, <see cref="Texture"/> names a texture asset to cut the sprite
/// from (an atlas shared by several sprites), resolved like any asset reference.
/// Rect and border are in texture pixels, (0, 0) at the bottom-left; border is (left, bottom, right, top).
/// </summary>
public sealed class SpriteAssetData
{
    [JsonPropertyName("texture")] public string? Texture { get; set; }
    /// <summary>x, y, width, height; null covers the whole texture.</summary>
    [JsonPropertyName("rect")] public float[]? Rect { get; set; }
    [JsonPropertyName("pivot")] public float[] Pivot { get; set; } = [0.5f, 0.5f];
    [JsonPropertyName("pixelsPerUnit")] public float PixelsPerUnit { get; set; } = 100f;
    [JsonPropertyName("border")] public float[]? Border { get; set; }

    public byte[] Encode(ReadOnlySpan<byte> image)
    {
        byte[] meta = JsonSerializer.SerializeToUtf8Bytes(this, BundleJson.Options);
        var result = new byte[4 + meta.Length + image.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)meta.Length);
        meta.CopyTo(result, 4);
        image.CopyTo(result.AsSpan(4 + meta.Length));
        return result;
    }

    /// <summary>Splits a payload; throws <see cref="InvalidDataException"/> when it is malformed.</summary>
    public static (SpriteAssetData Meta, ReadOnlyMemory<byte> Image) Decode(byte[] payload)
    {
        if (payload.Length < 4) throw new InvalidDataException("sprite payload shorter than its length field");
        uint n = BinaryPrimitives.ReadUInt32LittleEndian(payload);
        if (n > payload.Length - 4) throw new InvalidDataException($"sprite metadata length {n} exceeds the payload");
        SpriteAssetData? meta;
        try
        {
            var json = payload.AsSpan(4, (int)n);
            meta = PayloadJson.TrySprite(json) ?? JsonSerializer.Deserialize<SpriteAssetData>(json, BundleJson.Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("sprite metadata is not valid JSON: " + e.Message, e);
        }
        if (meta == null) throw new InvalidDataException("sprite metadata is null");
        if (meta.Rect is { Length: not 4 }) throw new InvalidDataException("sprite rect needs 4 numbers");
        if (meta.Pivot is not { Length: 2 }) throw new InvalidDataException("sprite pivot needs 2 numbers");
        if (meta.Border is { Length: not 4 }) throw new InvalidDataException("sprite border needs 4 numbers");
        return (meta, payload.AsMemory(4 + (int)n));
    }
}

/// <summary>Payload of a "material" entry (UTF-8 JSON). Colours and vectors are 4 numbers; textures are asset paths.</summary>
public sealed class MaterialAssetData
{
    [JsonPropertyName("shader")] public string Shader { get; set; } = "Sprites/Default";
    [JsonPropertyName("renderQueue")] public int? RenderQueue { get; set; }
    [JsonPropertyName("floats")] public Dictionary<string, float>? Floats { get; set; }
    [JsonPropertyName("ints")] public Dictionary<string, int>? Ints { get; set; }
    [JsonPropertyName("colors")] public Dictionary<string, float[]>? Colors { get; set; }
    [JsonPropertyName("vectors")] public Dictionary<string, float[]>? Vectors { get; set; }
    [JsonPropertyName("textures")] public Dictionary<string, string>? Textures { get; set; }

    public byte[] Encode() => JsonSerializer.SerializeToUtf8Bytes(this, BundleJson.Options);

    /// <summary>Makes the material; texture paths go through <paramref name="resolveTexture"/> (a missing one is logged and left empty).</summary>
    public Material Create(string name, Func<string, Texture?> resolveTexture)
    {
        var m = new Material(Shader) { Name = name };
        if (RenderQueue is { } q) m.RenderQueue = q;
        foreach (var (k, v) in Floats ?? []) m.SetFloat(k, v);
        foreach (var (k, v) in Ints ?? []) m.SetInt(k, v);
        foreach (var (k, v) in Colors ?? []) m.SetColor(k, Color.FromVector4(Vec4(v, k, 1f)));
        foreach (var (k, v) in Vectors ?? []) m.SetVector(k, Vec4(v, k, 0f));
        foreach (var (k, path) in Textures ?? [])
        {
            var tex = resolveTexture(path);
            if (tex == null) Log.Warning($"Material '{name}': texture '{path}' for {k} is not available");
            m.SetTexture(k, tex);
        }
        return m;
    }

    private static System.Numerics.Vector4 Vec4(float[] v, string property, float w) => v.Length switch
    {
        4 => new(v[0], v[1], v[2], v[3]),
        3 => new(v[0], v[1], v[2], w),
        _ => throw new InvalidDataException($"material property {property} needs 3 or 4 numbers"),
    };

    public static MaterialAssetData Decode(byte[] payload)
    {
        try
        {
            return PayloadJson.TryMaterial(payload) ?? JsonSerializer.Deserialize<MaterialAssetData>(payload, BundleJson.Options)
                ?? throw new InvalidDataException("material data is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("material data is not valid JSON: " + e.Message, e);
        }
    }
}

internal static class BundleJson
{
    // The payload types' metadata is written at build time; any other type is read by reflection.
    public static readonly JsonSerializerOptions Options = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(BundleJsonContext.Default, new DefaultJsonTypeInfoResolver()),
    };
}

[JsonSerializable(typeof(SpriteAssetData))]
[JsonSerializable(typeof(MaterialAssetData))]
internal sealed partial class BundleJsonContext : JsonSerializerContext;

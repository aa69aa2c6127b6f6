using System.Text.Json;

namespace VyxShell.Engine.Bundles;

/// <summary>
/// Direct readers of the small JSON records inside bundle entries (sprite and material payloads, the atlas
/// header), for the plain form our builder writes. They take the JSON token by token, so loading them needs
/// none of the serializer's per-type machinery (which the runtime would compile at the first load of each
/// record type). Each returns null for anything it does not take the plain way (a null, a repeated name, a
/// value of another kind, a long array, bad syntax): the caller then hands the same bytes to the serializer,
/// which gives its own result or its own error, so what a record decodes to never depends on the reader.
/// </summary>
internal static class PayloadJson
{
    /// <summary>How the serializer reads the payloads: comments skipped, trailing commas allowed.</summary>
    public static readonly JsonReaderOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private const int MaxNumbers = 16;

    public static SpriteAssetData? TrySprite(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json, Lenient);
            if (!BeginRecord(ref r)) return null;
            var d = new SpriteAssetData();
            int seen = 0;
            while (NextProperty(ref r))
            {
                int bit;
                if (r.ValueTextEquals("texture"u8))
                {
                    bit = 1;
                    if ((d.Texture = String(ref r)) is null) return null;
                }
                else if (r.ValueTextEquals("rect"u8))
                {
                    bit = 2;
                    if ((d.Rect = Numbers(ref r)) is null) return null;
                }
                else if (r.ValueTextEquals("pivot"u8))
                {
                    bit = 4;
                    if (Numbers(ref r) is not { } pivot) return null;
                    d.Pivot = pivot;
                }
                else if (r.ValueTextEquals("pixelsPerUnit"u8))
                {
                    bit = 8;
                    if (Single(ref r) is not { } ppu) return null;
                    d.PixelsPerUnit = ppu;
                }
                else if (r.ValueTextEquals("border"u8))
                {
                    bit = 16;
                    if ((d.Border = Numbers(ref r)) is null) return null;
                }
                else
                {
                    r.Skip();
                    continue;
                }
                if ((seen & bit) != 0) return null;
                seen |= bit;
            }
            return EndRecord(ref r) ? d : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static MaterialAssetData? TryMaterial(ReadOnlySpan<byte> json)
    {
        try
        {
            var r = new Utf8JsonReader(json, Lenient);
            if (!BeginRecord(ref r)) return null;
            var d = new MaterialAssetData();
            int seen = 0;
            while (NextProperty(ref r))
            {
                int bit;
                if (r.ValueTextEquals("shader"u8))
                {
                    bit = 1;
                    if (String(ref r) is not { } shader) return null;
                    d.Shader = shader;
                }
                else if (r.ValueTextEquals("renderQueue"u8))
                {
                    bit = 2;
                    if ((d.RenderQueue = Int32(ref r)) is null) return null;
                }
                else if (r.ValueTextEquals("floats"u8))
                {
                    bit = 4;
                    if ((d.Floats = FloatMap(ref r)) is null) return null;
                }
                else if (r.ValueTextEquals("ints"u8))
                {
                    bit = 8;
                    if ((d.Ints = IntMap(ref r)) is null) return null;
                }
                else if (r.ValueTextEquals("colors"u8))
                {
                    bit = 16;
                    if ((d.Colors = NumbersMap(ref r)) is null) return null;
                }
                else if (r.ValueTextEquals("vectors"u8))
                {
                    bit = 32;
                    if ((d.Vectors = NumbersMap(ref r)) is null) return null;
                }
                else if (r.ValueTextEquals("textures"u8))
                {
                    bit = 64;
                    if ((d.Textures = StringMap(ref r)) is null) return null;
                }
                else
                {
                    r.Skip();
                    continue;
                }
                if ((seen & bit) != 0) return null;
                seen |= bit;
            }
            return EndRecord(ref r) ? d : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The first token: the record's start.</summary>
    public static bool BeginRecord(ref Utf8JsonReader r) => r.Read() && r.TokenType == JsonTokenType.StartObject;

    /// <summary>Moves to the next property name of the record; false at its end.</summary>
    public static bool NextProperty(ref Utf8JsonReader r) => r.Read() && r.TokenType == JsonTokenType.PropertyName;

    /// <summary>After <see cref="NextProperty"/> returned false: the record ended and nothing follows it.</summary>
    public static bool EndRecord(ref Utf8JsonReader r) => r.TokenType == JsonTokenType.EndObject && r.CurrentDepth == 0 && !r.Read();

    /// <summary>The next value as a string, or null when it is not one.</summary>
    public static string? String(ref Utf8JsonReader r) => r.Read() && r.TokenType == JsonTokenType.String ? r.GetString() : null;

    /// <summary>The next value as a float, or null when it is not a number a float holds.</summary>
    public static float? Single(ref Utf8JsonReader r) =>
        r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float f) ? f : null;

    public static int? Int32(ref Utf8JsonReader r) =>
        r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int i) ? i : null;

    public static long? Int64(ref Utf8JsonReader r) =>
        r.Read() && r.TokenType == JsonTokenType.Number && r.TryGetInt64(out long i) ? i : null;

    /// <summary>The next value as an array of floats (at most <see cref="MaxNumbers"/>), or null.</summary>
    public static float[]? Numbers(ref Utf8JsonReader r)
    {
        if (!r.Read() || r.TokenType != JsonTokenType.StartArray) return null;
        Span<float> buf = stackalloc float[MaxNumbers];
        int n = 0;
        while (true)
        {
            if (!r.Read()) return null;
            if (r.TokenType == JsonTokenType.EndArray) return buf[..n].ToArray();
            if (n == MaxNumbers || r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out buf[n])) return null;
            n++;
        }
    }

    // Objects of distinct names to values of one kind; null when the value is not one.

    private static Dictionary<string, float>? FloatMap(ref Utf8JsonReader r)
    {
        if (!BeginMap(ref r)) return null;
        var m = new Dictionary<string, float>();
        while (NextKey(ref r, out string? key))
            if (key is null || Single(ref r) is not { } v || !m.TryAdd(key, v)) return null;
        return m;
    }

    private static Dictionary<string, int>? IntMap(ref Utf8JsonReader r)
    {
        if (!BeginMap(ref r)) return null;
        var m = new Dictionary<string, int>();
        while (NextKey(ref r, out string? key))
            if (key is null || Int32(ref r) is not { } v || !m.TryAdd(key, v)) return null;
        return m;
    }

    private static Dictionary<string, float[]>? NumbersMap(ref Utf8JsonReader r)
    {
        if (!BeginMap(ref r)) return null;
        var m = new Dictionary<string, float[]>();
        while (NextKey(ref r, out string? key))
            if (key is null || Numbers(ref r) is not { } v || !m.TryAdd(key, v)) return null;
        return m;
    }

    private static Dictionary<string, string>? StringMap(ref Utf8JsonReader r)
    {
        if (!BeginMap(ref r)) return null;
        var m = new Dictionary<string, string>();
        while (NextKey(ref r, out string? key))
            if (key is null || String(ref r) is not { } v || !m.TryAdd(key, v)) return null;
        return m;
    }

    private static bool BeginMap(ref Utf8JsonReader r) => r.Read() && r.TokenType == JsonTokenType.StartObject;

    // Moves to the next name of a map; false at its end.
    private static bool NextKey(ref Utf8JsonReader r, out string? key)
    {
        key = null;
        if (!r.Read() || r.TokenType == JsonTokenType.EndObject) return false;
        key = r.GetString();
        return true;
    }
}

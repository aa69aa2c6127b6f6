/*
 * Packs page images and named rectangles into one byte block and unpacks them into textures,
 * materials and parts. Encode writes signature, header length, JSON header and images; Decode
 * walks the same order with a running offset, so the two must change together. The header first
 * goes through the hand-written ReadHeader, and whatever that declines with null is parsed again
 * by the JSON serializer. Pages are built before parts, because a part's UVs are fractions of the
 * decoded texture's size. The finished atlas owns the page textures and answers FindPart, which
 * the skeleton reader uses to tie attachments to their rectangles.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Skeleton;

/// <summary>A named rectangle of an atlas page (pixels, top-left origin as in the image file) and its UVs.</summary>
public sealed class AtlasPart
{
    /// <summary>
    /// Turns the pixel rectangle into UVs, flipping y. On a 256x128 page, a part at (64, 32) of
    /// 64x32 gets U 0.25 to 0.5, V0 = 1 - 64/128 = 0.5 and V1 = 1 - 32/128 = 0.75. Decode checks
    /// that the rectangle lies on the page before it calls this.
    /// </summary>
    internal AtlasPart(string name, AtlasPage page, int x, int y, int width, int height)
    {
        Name = name;
        Page = page;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        // Floats, because dividing the int edges by int sizes would cut nearly all the fractions
        // to 0.
        float w = page.Width, h = page.Height;
        U0 = x / w;
        U1 = (x + width) / w;
        V0 = 1f - (y + height) / h; // bottom edge (textures are bottom-up)
        V1 = 1f - y / h;
    }

    public string Name { get; }
    public AtlasPage Page { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; }
    public float V1 { get; }
}

/// <summary>One texture of an atlas and the material that draws it.</summary>
public sealed class AtlasPage
{
    internal AtlasPage(string name, Texture2D texture, Material material)
    {
        Name = name;
        Texture = texture;
        Material = material;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public Material Material { get; }
    /// <summary>
    /// Taken from the decoded texture, not the header; Decode has already refused a page where the
    /// two differ.
    /// </summary>
    public int Width => Texture.Width;
    public int Height => Texture.Height;
}

/// <summary>
/// Packed figure parts: pages (PNG images) and named parts on them. Stored as "VYXATL1\0", a 32-bit
/// little-endian length, a UTF-8 JSON header ({"pages":[{"name","width","height","bytes","filter"}],
/// "parts":[{"name","page","x","y","w","h"}]}) and the pages' PNG bytes one after another.
/// Each page's material uses the "Vyx/Tint" shader (so a figure can be tinted) with straight alpha.
/// </summary>
public sealed partial class SkeletonAtlas : Asset
{
    /// <summary>
    /// The zero is spelled out because a u8 literal's own terminator is not part of its span; with
    /// it the signature is the 8 bytes Decode compares.
    /// </summary>
    private static readonly byte[] Magic = "VYXATL1\0"u8.ToArray();
    public const int MaxPages = 16;
    public const int MaxParts = 4096;

    /// <summary>
    /// Filled by Decode once the pages exist. Ordinal keys make names case-sensitive, so "Arm" and
    /// "arm" are two parts.
    /// </summary>
    private readonly Dictionary<string, AtlasPart> _parts = new(StringComparer.Ordinal);

    private SkeletonAtlas(AtlasPage[] pages) => Pages = pages;

    public AtlasPage[] Pages { get; }

    public IReadOnlyCollection<AtlasPart> Parts => _parts.Values;

    /// <summary>
    /// A null name gives null here, where the dictionary itself would throw.
    /// </summary>
    public AtlasPart? FindPart(string? name) => name is not null && _parts.TryGetValue(name, out var p) ? p : null;

    /// <summary>Number of distinct materials (one per page).</summary>
    public int MaterialCount => Pages.Length;

    /// <summary>
    /// Decode made these textures for this atlas, so they go with it. A part handed out earlier
    /// still points at its page, and through it at a destroyed texture.
    /// </summary>
    protected override void OnDestroyed()
    {
        foreach (var p in Pages) p.Texture.Destroy();
    }

    /// <summary>
    /// Width and Height go into the header as given and must match the PNG, since Decode compares
    /// them with the decoded image.
    /// </summary>
    public sealed record PageSource(string Name, byte[] Png, int Width, int Height, bool PointFilter = false);

    /// <summary>
    /// Page is an index into the list of pages passed to Encode, counted from 0.
    /// </summary>
    public sealed record PartSource(string Name, int Page, int X, int Y, int Width, int Height);

    // Header metadata written at build time: no reflection over it when an atlas loads.
    [JsonSerializable(typeof(Header))]
    internal sealed partial class HeaderJson : JsonSerializerContext;

    /// <summary>
    /// The lower-case property names are the JSON keys themselves. Renaming one changes the stored
    /// format, and ReadHeader spells out the same keys by hand.
    /// </summary>
    internal sealed class Header
    {
        public List<PageHeader>? pages { get; set; }
        public List<PartHeader>? parts { get; set; }
    }

    /// <summary>
    /// Keys left out keep their defaults, and Decode then judges them: 0 bytes is refused, while a
    /// null filter means bilinear.
    /// </summary>
    internal sealed class PageHeader
    {
        public string? name { get; set; }
        public int width { get; set; }
        public int height { get; set; }
        public long bytes { get; set; }
        public string? filter { get; set; }
    }

    /// <summary>
    /// A part without "page", "x" or "y" means page 0 or edge 0, but one without "w" or "h" has
    /// size 0 and is refused by Decode.
    /// </summary>
    internal sealed class PartHeader
    {
        public string? name { get; set; }
        public int page { get; set; }
        public int x { get; set; }
        public int y { get; set; }
        public int w { get; set; }
        public int h { get; set; }
    }

    // The header as the builder writes it, read directly (see PayloadJson); null leaves it to the serializer.
    internal static Header? ReadHeader(ReadOnlySpan<byte> json)
    {
        // Broken JSON also ends in null, so the serializer reads the same bytes again and its
        // error reaches the caller with the asset's name.
        try
        {
            var r = new Utf8JsonReader(json);
            if (!PayloadJson.BeginRecord(ref r)) return null;
            var header = new Header();
            while (PayloadJson.NextProperty(ref r))
            {
                if (r.ValueTextEquals("pages"u8))
                {
                    if (header.pages is not null || !r.Read() || r.TokenType != JsonTokenType.StartArray) return null;
                    header.pages = new List<PageHeader>();
                    // Stops at the first token that does not open an object. Only the end of the
                    // array is accepted after that, so a list holding null or a number is left to
                    // the serializer.
                    while (r.Read() && r.TokenType == JsonTokenType.StartObject)
                        if (ReadPage(ref r) is { } page) header.pages.Add(page);
                        else return null;
                    if (r.TokenType != JsonTokenType.EndArray) return null;
                }
                else if (r.ValueTextEquals("parts"u8))
                {
                    if (header.parts is not null || !r.Read() || r.TokenType != JsonTokenType.StartArray) return null;
                    header.parts = new List<PartHeader>();
                    while (r.Read() && r.TokenType == JsonTokenType.StartObject)
                        if (ReadPart(ref r) is { } part) header.parts.Add(part);
                        else return null;
                    if (r.TokenType != JsonTokenType.EndArray) return null;
                }
                else r.Skip();
            }
            return PayloadJson.EndRecord(ref r) ? header : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static PageHeader? ReadPage(ref Utf8JsonReader r)
    {
        var p = new PageHeader();
        // One bit for each known key already read. A second "width" finds bit 4 set and makes the
        // method return null.
        int seen = 0;
        while (PayloadJson.NextProperty(ref r))
        {
            int bit;
            if (r.ValueTextEquals("name"u8)) (bit, p.name) = (1, PayloadJson.String(ref r));
            else if (r.ValueTextEquals("filter"u8)) (bit, p.filter) = (2, PayloadJson.String(ref r));
            else if (r.ValueTextEquals("width"u8)) (bit, p.width) = (4, PayloadJson.Int32(ref r) ?? -1);
            else if (r.ValueTextEquals("height"u8)) (bit, p.height) = (8, PayloadJson.Int32(ref r) ?? -1);
            else if (r.ValueTextEquals("bytes"u8)) (bit, p.bytes) = (16, PayloadJson.Int64(ref r) ?? -1);
            else
            {
                r.Skip();
                continue;
            }
            // a null, a value of another kind or a negative number is the serializer's to judge
            if ((seen & bit) != 0 || bit == 1 && p.name is null || bit == 2 && p.filter is null || p.width < 0 || p.height < 0 || p.bytes < 0) return null;
            seen |= bit;
        }
        // The loop can also stop on something other than the closing brace; such a page is not
        // taken.
        return r.TokenType == JsonTokenType.EndObject ? p : null;
    }

    /// <summary>
    /// Works like ReadPage. A number that can't be read becomes -1, and any negative number returns
    /// null, so a part with x = -5 is read again by the serializer and then refused by Decode with
    /// a message naming the part.
    /// </summary>
    private static PartHeader? ReadPart(ref Utf8JsonReader r)
    {
        var p = new PartHeader();
        int seen = 0;
        while (PayloadJson.NextProperty(ref r))
        {
            int bit;
            if (r.ValueTextEquals("name"u8)) (bit, p.name) = (1, PayloadJson.String(ref r));
            else if (r.ValueTextEquals("page"u8)) (bit, p.page) = (2, PayloadJson.Int32(ref r) ?? -1);
            else if (r.ValueTextEquals("x"u8)) (bit, p.x) = (4, PayloadJson.Int32(ref r) ?? -1);
            else if (r.ValueTextEquals("y"u8)) (bit, p.y) = (8, PayloadJson.Int32(ref r) ?? -1);
            else if (r.ValueTextEquals("w"u8)) (bit, p.w) = (16, PayloadJson.Int32(ref r) ?? -1);
            else if (r.ValueTextEquals("h"u8)) (bit, p.h) = (32, PayloadJson.Int32(ref r) ?? -1);
            else
            {
                r.Skip();
                continue;
            }
            if ((seen & bit) != 0 || bit == 1 && p.name is null || p.page < 0 || p.x < 0 || p.y < 0 || p.w < 0 || p.h < 0) return null;
            seen |= bit;
        }
        return r.TokenType == JsonTokenType.EndObject ? p : null;
    }

    /// <summary>Writes the atlas format.</summary>
    public static byte[] Encode(IReadOnlyList<PageSource> pages, IReadOnlyList<PartSource> parts)
    {
        var header = new Header
        {
            pages = pages.Select(p => new PageHeader { name = p.Name, width = p.Width, height = p.Height, bytes = p.Png.Length, filter = p.PointFilter ? "point" : "linear" }).ToList(),
            parts = parts.Select(p => new PartHeader { name = p.Name, page = p.Page, x = p.X, y = p.Y, w = p.Width, h = p.Height }).ToList(),
        };
        // Serialized before anything is written, because its length comes ahead of it in the
        // block.
        byte[] json = JsonSerializer.SerializeToUtf8Bytes(header, HeaderJson.Default.Header);
        using var ms = new MemoryStream();
        ms.Write(Magic);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, json.Length);
        ms.Write(len);
        ms.Write(json);
        // Same order as the header's page list: no offsets are stored, and Decode finds each image
        // by adding up the sizes before it.
        foreach (var p in pages) ms.Write(p.Png);
        return ms.ToArray();
    }

    /// <summary>Reads the atlas format; every inconsistency is an <see cref="InvalidDataException"/>.</summary>
    public static SkeletonAtlas Decode(ReadOnlySpan<byte> data, string name = "")
    {
        // 12 is the 8-byte signature plus the 4-byte length. Testing the size first keeps the
        // slices below inside the data.
        if (data.Length < 12 || !data[..8].SequenceEqual(Magic)) throw new InvalidDataException($"{name}: not an atlas (bad signature)");
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(8, 4));
        if (jsonLength <= 0 || jsonLength > data.Length - 12) throw new InvalidDataException($"{name}: atlas header length {jsonLength} is outside the file");
        Header header;
        try
        {
            var json = data.Slice(12, jsonLength);
            // A header that is the JSON literal null deserializes to null and is reported as
            // empty. That exception is not a JsonException, so the catch below lets it through
            // unchanged.
            header = ReadHeader(json) ?? JsonSerializer.Deserialize(json, HeaderJson.Default.Header) ?? throw new InvalidDataException($"{name}: empty atlas header");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{name}: atlas header: {e.Message}", e);
        }
        var pageHeaders = header.pages ?? [];
        if (pageHeaders.Count is 0 or > MaxPages) throw new InvalidDataException($"{name}: an atlas has 1 to {MaxPages} pages, not {pageHeaders.Count}");
        var pages = new AtlasPage[pageHeaders.Count];
        // Start of the first image: a 300-byte header puts it at 312.
        long offset = 12 + jsonLength;
        for (int i = 0; i < pages.Length; i++)
        {
            var ph = pageHeaders[i];
            // Compared with the bytes that remain rather than by adding to offset, so a huge claim
            // can't overflow. Passing it also means both casts to int below fit.
            if (ph.bytes <= 0 || ph.bytes > data.Length - offset) throw new InvalidDataException($"{name}: page {i} claims {ph.bytes} bytes past the end of the file");
            var tex = Texture2D.Decode(data.Slice((int)offset, (int)ph.bytes), $"{name}#{i}") ?? throw new InvalidDataException($"{name}: page {i} is not a readable PNG image");
            if (tex.Width != ph.width || tex.Height != ph.height)
                throw new InvalidDataException($"{name}: page {i} is {tex.Width}x{tex.Height}, its header says {ph.width}x{ph.height}");
            // Only the exact word "point" selects point sampling; a missing or unknown filter
            // gives bilinear.
            tex.FilterMode = ph.filter == "point" ? FilterMode.Point : FilterMode.Bilinear;
            offset += ph.bytes;
            var mat = new Material(Shader.Tint) { Name = $"{name}#{i}" };
            mat.MainTexture = tex;
            mat.SetInt("_StraightAlphaInput", 1);
            pages[i] = new AtlasPage(ph.name ?? $"page{i}", tex, mat);
        }
        // The images must end exactly at the end of the data; leftover bytes mean the header and
        // the contents disagree.
        if (offset != data.Length) throw new InvalidDataException($"{name}: {data.Length - offset} bytes after the last page");
        var atlas = new SkeletonAtlas(pages) { Name = name };
        var parts = header.parts ?? [];
        if (parts.Count > MaxParts) throw new InvalidDataException($"{name}: more than {MaxParts} parts");
        foreach (var p in parts)
        {
            if (string.IsNullOrEmpty(p.name)) throw new InvalidDataException($"{name}: a part has no name");
            // As unsigned, -1 becomes 4294967295, so one comparison refuses negative and too large
            // indexes.
            if ((uint)p.page >= (uint)pages.Length) throw new InvalidDataException($"{name}: part '{p.name}' is on page {p.page}, which does not exist");
            var page = pages[p.page];
            // Summed as long: x = 2147483647 with w = 1 would wrap to a negative int and pass. A
            // part may touch the right or bottom edge, as x + w equal to the page width is
            // allowed.
            if (p.w <= 0 || p.h <= 0 || p.x < 0 || p.y < 0 || (long)p.x + p.w > page.Width || (long)p.y + p.h > page.Height)
                throw new InvalidDataException($"{name}: part '{p.name}' ({p.x},{p.y} {p.w}x{p.h}) lies outside its {page.Width}x{page.Height} page");
            if (!atlas._parts.TryAdd(p.name, new AtlasPart(p.name, page, p.x, p.y, p.w, p.h)))
                throw new InvalidDataException($"{name}: part '{p.name}' is defined twice");
        }
        return atlas;
    }

    public override string ToString() => $"{Name} ({Pages.Length} pages, {_parts.Count} parts)";

    internal static string Utf8(ReadOnlySpan<byte> b) => Encoding.UTF8.GetString(b);
}

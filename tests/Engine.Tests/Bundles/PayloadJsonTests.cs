/*
 * Checks that sprite, material and atlas header JSON means the same whichever code reads or writes
 * it. The first class encodes sample payloads, compares their bytes with reflection-based
 * serialization and decodes them again. The second feeds JSON text to the direct readers, with a
 * flag that says whether the reader must take it. A null result leaves the text to the serializer;
 * any other result must match what the serializer makes of the same bytes. Values are compared as
 * text, so arrays and dictionaries count by content and not by reference.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Tests.Bundles;

/// <summary>Sprite and material payloads (metadata written at build time) encode to the bytes reflection writes and decode back.</summary>
public class PayloadJsonTests
{
    /// <summary>
    /// Copies the bundle options and swaps only the resolver, so a difference in the output comes
    /// from the type metadata and not from other settings.
    /// </summary>
    static readonly JsonSerializerOptions ByReflection = new(BundleJson.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    [Fact]
    public void PayloadsEncodeAsReflectionDoesAndDecodeBack()
    {
        var sprite = new SpriteAssetData { Texture = "assets/atlas.png", Rect = [1, 2, 30, 40], Pivot = [0.25f, 1], PixelsPerUnit = 64, Border = [1, 2, 3, 4] };
        byte[] encoded = sprite.Encode([9, 8, 7]);
        // Four length bytes stand before the JSON and the three image bytes after it, so the JSON
        // is the encoded length less 7, starting at 4.
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(sprite, ByReflection), encoded.AsSpan(4, encoded.Length - 7).ToArray());
        var (meta, image) = SpriteAssetData.Decode(encoded);
        Assert.Equal(JsonSerializer.Serialize(sprite, ByReflection), JsonSerializer.Serialize(meta, ByReflection));
        Assert.Equal(new byte[] { 9, 8, 7 }, image.ToArray());
        // defaults stay when the JSON leaves them out; comments and trailing commas are read
        var (plain, _) = SpriteAssetData.Decode(Payload("""{ /* no pivot */ "texture": "t", }"""));
        Assert.Equal([0.5f, 0.5f], plain.Pivot);
        Assert.Equal(100f, plain.PixelsPerUnit);
        Assert.Null(plain.Rect);

        var material = new MaterialAssetData
        {
            Shader = "Sprites/Tint", RenderQueue = 3000, Floats = new() { ["_A"] = 0.5f }, Ints = new() { ["_B"] = 2 },
            Colors = new() { ["_C"] = [1, 0, 0, 1] }, Vectors = new() { ["_V"] = [1, 2, 3] }, Textures = new() { ["_T"] = "assets/t.png" },
        };
        Assert.Equal(JsonSerializer.SerializeToUtf8Bytes(material, ByReflection), material.Encode());
        Assert.Equal(JsonSerializer.Serialize(material, ByReflection), JsonSerializer.Serialize(MaterialAssetData.Decode(material.Encode()), ByReflection));
        // An empty object is valid material data: the shader keeps its default name.
        Assert.Equal("Sprites/Default", MaterialAssetData.Decode("{}"u8.ToArray()).Shader);
    }

    /// <summary>
    /// Builds a sprite payload without image bytes: the JSON's length as four little-endian bytes,
    /// then the JSON. "{}" becomes 2, 0, 0, 0 and the two braces.
    /// </summary>
    static byte[] Payload(string json)
    {
        byte[] meta = System.Text.Encoding.UTF8.GetBytes(json);
        var result = new byte[4 + meta.Length];
        // The prefix counts UTF-8 bytes, not characters, so it is taken after the encoding.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)meta.Length);
        meta.CopyTo(result, 4);
        return result;
    }
}

/// <summary>The direct readers of the payloads give what the serializer gives, or leave the bytes to it.</summary>
public class PayloadReaderTests
{
    static readonly JsonSerializerOptions ByReflection = new(BundleJson.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    static string Same<T>(T value) => JsonSerializer.Serialize(value, ByReflection);

    /// <summary>
    /// Joins the values by hand because the 1e40 case is beyond the range of float, and
    /// System.Text.Json by default refuses to write an infinity that string.Join can print.
    /// </summary>
    static string Fields(SpriteAssetData d) => string.Join(" | ", d.Texture, Numbers(d.Rect), Numbers(d.Pivot), d.PixelsPerUnit, Numbers(d.Border));

    /// <summary>
    /// Keeps a missing array ("null") apart from an empty one ("[]"), which the case with an empty
    /// rect depends on.
    /// </summary>
    static string Numbers(float[]? v) => v is null ? "null" : "[" + string.Join(",", v) + "]";

    // json, whether the direct reader takes it (else the serializer reads it: its result or its error stands)
    public static TheoryData<string, bool> Sprites => new()
    {
        { """{"texture":"assets/a.png","rect":[1,2,30,40],"pivot":[0.25,1],"pixelsPerUnit":64,"border":[1,2,3,4]}""", true },
        { """{ /* c */ "pivot": [0, 1,], "extra": { "deep": [1, {"x": null}] }, "pixelsPerUnit": 1.5e1, }""", true },
        { """{"pixels\u0050erUnit": 8, "rect": []}""", true },
        { "{}", true },
        { """{"texture": null}""", false },
        { """{"pixelsPerUnit": "8"}""", false },
        { """{"pixelsPerUnit": 1e40}""", true },
        { """{"pivot": [1, 2], "pivot": [3, 4]}""", false },
        { """{"rect": [1, 2, 3, null]}""", false },
        { """{"rect": [0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16]}""", false },
        { """{"rect": [1, 2""", false },
        { """{"texture": "a"} {}""", false },
        { "[]", false },
        { "null", false },
        { "", false },
    };

    /// <summary>
    /// Unknown members, comments, trailing commas and escaped names are taken directly. A null
    /// texture, a quoted number, a repeated member, a rect of 17 numbers, cut-off text and a second
    /// root value are refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sprites))]
    public void Sprite_metadata_reads_as_the_serializer_reads_it(string json, bool direct)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var fast = PayloadJson.TrySprite(bytes);
        // For a refused text this is the whole check; the serializer is not run on it here.
        Assert.Equal(direct, fast is not null);
        if (fast is not null) Assert.Equal(Fields(JsonSerializer.Deserialize<SpriteAssetData>(bytes, BundleJson.Options)!), Fields(fast));
    }

    /// <summary>
    /// The refusals include a repeated key inside a dictionary as well as a repeated member, and a
    /// null where a string or a dictionary belongs.
    /// </summary>
    public static TheoryData<string, bool> Materials => new()
    {
        { """{"shader":"Sprites/Tint","renderQueue":3000,"floats":{"_A":0.5},"ints":{"_B":2},"colors":{"_C":[1,0,0,1]},"vectors":{"_V":[1,2,3]},"textures":{"_T":"assets/t.png"}}""", true },
        { "{ \"floats\": {}, \"other\": 3, // note\n \"textures\": { \"_A\": \"a\", \"_B\": \"b\", }, }", true },
        { """{"shader": null}""", false },
        { """{"renderQueue": 1.5}""", false },
        { """{"floats": {"_A": 1, "_A": 2}}""", false },
        { """{"ints": {"_A": "1"}}""", false },
        { """{"textures": {"_T": null}}""", false },
        { """{"colors": null}""", false },
        { """{"shader": "a", "shader": "b"}""", false },
    };

    [Theory]
    [MemberData(nameof(Materials))]
    public void Material_data_reads_as_the_serializer_reads_it(string json, bool direct)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var fast = PayloadJson.TryMaterial(bytes);
        Assert.Equal(direct, fast is not null);
        if (fast is not null) Assert.Equal(Same(JsonSerializer.Deserialize<MaterialAssetData>(bytes, BundleJson.Options)), Same(fast));
    }

    /// <summary>
    /// Stricter than the other two readers: a trailing comma or a comment is refused. Members may
    /// come in any order, and a page's byte count may exceed 32 bits (5000000000 is above
    /// 4294967295), but a width of -1 is refused.
    /// </summary>
    public static TheoryData<string, bool> AtlasHeaders => new()
    {
        { """{"pages":[{"name":"p","width":64,"height":32,"bytes":900,"filter":"linear"}],"parts":[{"name":"a","page":0,"x":1,"y":2,"w":3,"h":4}]}""", true },
        { """{"parts":[],"more":[1,2],"pages":[{"bytes":5000000000,"name":"p"}]}""", true },
        { """{"pages":[{"name":"p","width":-1}]}""", false },
        { """{"pages":[{"name":null}]}""", false },
        { """{"pages":[],"pages":[]}""", false },
        { """{"pages":[{"width":1,"width":2}]}""", false },
        { """{"pages":[1]}""", false },
        { """{"pages":[],}""", false },
        { """{"pages":[] /* no comments here */}""", false },
    };

    [Theory]
    [MemberData(nameof(AtlasHeaders))]
    public void Atlas_headers_read_as_the_serializer_reads_them(string json, bool direct)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        var fast = VyxShell.Engine.Skeleton.SkeletonAtlas.ReadHeader(bytes);
        Assert.Equal(direct, fast is not null);
        // The expected header is read with the atlas's own generated metadata, not with the bundle
        // options; only the comparison text uses those.
        if (fast is not null)
            Assert.Equal(Same(JsonSerializer.Deserialize(bytes, VyxShell.Engine.Skeleton.SkeletonAtlas.HeaderJson.Default.Header)), Same(fast));
    }
}

using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Tests.Bundles;

/// <summary>Sprite and material payloads (metadata written at build time) encode to the bytes reflection writes and decode back.</summary>
public class PayloadJsonTests
{
    static readonly JsonSerializerOptions ByReflection = new(BundleJson.Options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };

    [Fact]
    public void PayloadsEncodeAsReflectionDoesAndDecodeBack()
    {
        var sprite = new SpriteAssetData { Texture = "assets/atlas.png", Rect = [1, 2, 30, 40], Pivot = [0.25f, 1], PixelsPerUnit = 64, Border = [1, 2, 3, 4] };
        byte[] encoded = sprite.Encode([9, 8, 7]);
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
        Assert.Equal("Sprites/Default", MaterialAssetData.Decode("{}"u8.ToArray()).Shader);
    }

    static byte[] Payload(string json)
    {
        byte[] meta = System.Text.Encoding.UTF8.GetBytes(json);
        var result = new byte[4 + meta.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result, (uint)meta.Length);
        meta.CopyTo(result, 4);
        return result;
    }
}

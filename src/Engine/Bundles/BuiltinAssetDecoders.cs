/*
 * Fills the type and conversion tables that AssetTypes hands over on first use, and holds the
 * decoders those tables point to. AssetBundle.DecodeEntry later runs a decoder with an entry's
 * checked bytes. Decoders signal bad data by throwing InvalidDataException with the reason alone,
 * because DecodeEntry wraps it in a BundleException that adds the file, entry path and type.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace VyxShell.Engine.Bundles;

/// <summary>Decoders of the built-in entry types and the texture/sprite conversions.</summary>
internal static class BuiltinAssetDecoders
{
    /// <summary>
    /// Runs under the AssetTypes lock before the ready flag is set, so it writes to the tables
    /// directly: AssetTypes.Register would call EnsureBuiltins again and recurse without end.
    /// </summary>
    public static void RegisterAll(ConcurrentDictionary<string, AssetTypeInfo> types,
        ConcurrentDictionary<(Type From, Type To), Func<Asset, Asset?>> conversions)
    {
        void Add(string name, Type t, AssetDecoder d, bool worker) => types[name] = new AssetTypeInfo(name, t, d, worker);

        Add(AssetTypes.Text, typeof(TextAsset), ctx => new TextAsset(ctx.Data, ctx.Path), true);
        Add(AssetTypes.Texture, typeof(Texture2D), DecodeTexture, true);
        // Sprites and materials can resolve other assets, which is only allowed off the worker
        // threads, hence false.
        Add(AssetTypes.Sprite, typeof(Sprite), DecodeSprite, false);
        Add(AssetTypes.Material, typeof(Material), DecodeMaterial, false);
        Add(AssetTypes.Template, typeof(ObjectTemplate), DecodeTemplate, true);
        Skeleton.SkeletonAssetTypes.Register(Add);

        // A texture requested as a sprite: the whole image, pivot at the centre, 100 pixels per unit.
        conversions[(typeof(Texture2D), typeof(Sprite))] = a => Sprite.Create((Texture2D)a);
        // A sprite requested as a texture: the texture it is cut from.
        conversions[(typeof(Sprite), typeof(Texture2D))] = a => ((Sprite)a).Texture;
        // FindConversion walks up the source's base classes but matches the target exactly, so a
        // request for the base Texture needs its own entry.
        conversions[(typeof(Sprite), typeof(Texture))] = a => ((Sprite)a).Texture;
    }

    private static Asset DecodeTexture(AssetDecodeContext ctx) =>
        Texture2D.Decode(ctx.Data, ctx.Path) ?? throw new InvalidDataException("not a readable PNG or JPEG image");

    private static Asset DecodeSprite(AssetDecodeContext ctx)
    {
        var (meta, image) = SpriteAssetData.Decode(ctx.Data);
        Texture2D tex;
        // An embedded image wins; the texture path is read only when the image is empty.
        if (image.Length > 0)
        {
            tex = Texture2D.Decode(image.Span, ctx.Path) ?? throw new InvalidDataException("sprite image is not a readable PNG or JPEG");
        }
        else
        {
            if (string.IsNullOrEmpty(meta.Texture)) throw new InvalidDataException("sprite has neither an image nor a texture path");
            tex = ctx.Resolve<Texture2D>(meta.Texture) ?? throw new InvalidDataException($"sprite texture '{meta.Texture}' is not in any open bundle");
        }
        // Without a rect the sprite covers the whole texture: 256 by 128 pixels gives (0, 0, 256,
        // 128).
        var rect = meta.Rect is { } r ? new RectF(r[0], r[1], r[2], r[3]) : new RectF(0, 0, tex.Width, tex.Height);
        var border = meta.Border is { } b ? new Vector4(b[0], b[1], b[2], b[3]) : default;
        try
        {
            return Sprite.Create(tex, rect, new Vector2(meta.Pivot[0], meta.Pivot[1]), meta.PixelsPerUnit, border);
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static Asset DecodeMaterial(AssetDecodeContext ctx) =>
        MaterialAssetData.Decode(ctx.Data).Create(ctx.Path, path => ctx.Resolve<Texture>(path));

    private static Asset DecodeTemplate(AssetDecodeContext ctx)
    {
        try
        {
            var t = ObjectTemplate.Parse(ctx.Data, ctx.Path);
            t.SourceBundle = ctx.Bundle;
            return t;
        }
        catch (TemplateException e)
        {
            // Passes on Reason, not Message, as the text DecodeEntry will wrap.
            throw new InvalidDataException(e.Reason, e);
        }
    }
}

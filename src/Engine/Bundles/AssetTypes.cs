using System.Collections.Concurrent;

namespace VyxShell.Engine.Bundles;

/// <summary>Turns an entry's bytes into an asset. Return null or throw when the bytes are bad.</summary>
public delegate Asset? AssetDecoder(AssetDecodeContext context);

/// <summary>A registered asset type of bundle entries.</summary>
/// <param name="TypeName">The name written into the bundle table.</param>
/// <param name="AssetType">The class (or base class) the decoder produces.</param>
/// <param name="Decode">The decoder.</param>
/// <param name="DecodeOnWorker">True when the decoder is pure (no engine state, no asset resolution),
/// so asynchronous loads may run it on a worker thread; false runs it on the main thread.</param>
public sealed record AssetTypeInfo(string TypeName, Type AssetType, AssetDecoder Decode, bool DecodeOnWorker);

/// <summary>
/// Registry of entry type names -> decoders, plus conversions used when an asset is requested as a
/// related type (a texture requested as a sprite, a sprite requested as its texture). Built-in types
/// are registered on first use; fonts, skeletons, audio banks and the like register theirs.
/// </summary>
public static class AssetTypes
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Material = "material";
    public const string Template = "template";

    private static readonly ConcurrentDictionary<string, AssetTypeInfo> Types = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<(Type From, Type To), Func<Asset, Asset?>> Conversions = new();
    private static readonly object Gate = new();
    private static volatile bool _builtinsReady;

    /// <summary>Registers (or replaces) the decoder for <paramref name="typeName"/>.</summary>
    public static void Register(string typeName, Type assetType, AssetDecoder decoder, bool decodeOnWorker = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        ArgumentNullException.ThrowIfNull(decoder);
        if (!typeof(Asset).IsAssignableFrom(assetType))
            throw new ArgumentException($"{assetType} is not an Asset", nameof(assetType));
        EnsureBuiltins();
        Types[typeName] = new AssetTypeInfo(typeName, assetType, decoder, decodeOnWorker);
    }

    public static void Register<T>(string typeName, Func<AssetDecodeContext, T?> decoder, bool decodeOnWorker = true)
        where T : Asset =>
        Register(typeName, typeof(T), ctx => decoder(ctx), decodeOnWorker);

    /// <summary>Lets an asset of type <typeparamref name="TFrom"/> be loaded as a <typeparamref name="TTo"/>.</summary>
    public static void RegisterConversion<TFrom, TTo>(Func<TFrom, TTo?> convert) where TFrom : Asset where TTo : Asset
    {
        EnsureBuiltins();
        Conversions[(typeof(TFrom), typeof(TTo))] = a => convert((TFrom)a);
    }

    public static AssetTypeInfo? Find(string typeName)
    {
        EnsureBuiltins();
        return Types.TryGetValue(typeName, out var info) ? info : null;
    }

    /// <summary>A conversion from an asset of runtime type <paramref name="from"/> to <paramref name="to"/>, or null.</summary>
    public static Func<Asset, Asset?>? FindConversion(Type from, Type to)
    {
        EnsureBuiltins();
        for (Type? t = from; t != null && t != typeof(object); t = t.BaseType)
        {
            if (Conversions.TryGetValue((t, to), out var c)) return c;
        }
        return null;
    }

    /// <summary>True when an entry decoded as <paramref name="produced"/> can satisfy a request for <paramref name="requested"/>.</summary>
    public static bool CanSatisfy(Type produced, Type requested) =>
        requested.IsAssignableFrom(produced) || produced.IsAssignableFrom(requested) || FindConversion(produced, requested) != null;

    private static void EnsureBuiltins()
    {
        if (_builtinsReady) return;
        lock (Gate)
        {
            if (_builtinsReady) return;
            BuiltinAssetDecoders.RegisterAll(Types, Conversions);
            _builtinsReady = true;
        }
    }
}

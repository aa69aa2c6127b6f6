using System.Numerics;
using VyxShell.Engine;

namespace Framework.Resource;

/// <summary>
/// A loaded asset with its use count. A cached (synchronously loaded) asset counts one for the cache
/// plus one per binding and per explicit <see cref="ResCounter.Retain"/>; an asynchronously loaded one
/// only its bindings and retains. Making a wrap counts one use of its bundle; releasing it drops the
/// asset and gives that use back.
/// </summary>
public sealed class AssetWrap : ResCounter
{
    internal string _path;
    internal Asset? _asset;
    internal BundleWrap? _bundle;
    internal Type? _type;

    public AssetWrap(Asset? asset, BundleWrap? bundle, string path, Type? type)
    {
        ArgumentNullException.ThrowIfNull(path);
        _asset = asset;
        _bundle = bundle;
        _path = path;
        _type = type;
        bundle?.Retain();
    }

    /// <summary>"{path}+{short type name}".</summary>
    public string GetStringId() => string.Format("{0}+{1}", _path, _type?.Name);

    public BundleWrap? GetBundle() => _bundle;

    /// <summary>The lower-case asset path.</summary>
    public string GetPath() => _path;

    /// <summary>The raw bytes of a text asset (shared, do not modify); any other asset is an invalid cast.</summary>
    public byte[] ToBytes() => AsText().Bytes;

    /// <summary>The text of a text asset; any other asset is an invalid cast.</summary>
    public string ToText() => AsText().Text;

    private TextAsset AsText() => _asset as TextAsset
        ?? throw new InvalidCastException($"Asset '{_path}' is {(_asset is null ? "released" : "a " + _asset.GetType().Name)}, not a text asset.");

    /// <summary>The asset as <typeparamref name="T"/>, or null when it is not one (or was released).</summary>
    public T? ToAsset<T>() where T : class => _asset as T;

    /// <summary>Full name of the type the asset was loaded as; "" when there is none.</summary>
    public string GetAssetTypeString() => _type?.FullName ?? "";

    public SceneObject? Instantiate() => Bind(Template()?.Instantiate());

    public SceneObject? Instantiate(SceneObject? parent) => Bind(Template()?.Instantiate(parent));

    public SceneObject? Instantiate(Vector3 position, Quaternion rotation) =>
        Bind(Template()?.Instantiate(position, rotation));

    public SceneObject? Instantiate(SceneObject? parent, bool instantiateInWorldSpace) =>
        Bind(Template()?.Instantiate(parent, instantiateInWorldSpace));

    public SceneObject? Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent) =>
        Bind(Template()?.Instantiate(position, rotation, parent));

    /// <summary>Only object templates are cloned; anything else (or a released asset) gives null.</summary>
    private ObjectTemplate? Template() => _asset is ObjectTemplate { IsDestroyed: false } t ? t : null;

    private SceneObject? Bind(SceneObject? made)
    {
        if (made is not null)
            AssetReference.BindAssetToSceneObject(this, made);
        return made;
    }

    protected override void _ReleaseImpl()
    {
        _asset = null;
        var b = _bundle;
        _bundle = null;
        b?.Release();
    }

    public override string ToString() => $"AssetWrap {GetStringId()} ({_retainCount})";
}

using System.Collections;
using System.Security.Cryptography;
using System.Text;
using VyxShell.Engine;
using VyxShell.Engine.Web;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Shows a picture downloaded from a web address in the raw image on the same object, with an optional
/// disk cache in <see cref="folderName"/> below the persistent data folder. The cache keeps, per save id,
/// a file holding the address and a file "<c>name</c>_pic" holding the picture's bytes; the name is the
/// hexadecimal SHA-256 of the save id, so no id can reach outside the folder and no two ids share a file.
/// Files are written atomically (temporary file, then rename), and only for a picture that decoded.
/// A cached picture shows at once; when it was saved for another address it stays up until the new
/// download arrives. Downloads time out after <see cref="TimeoutSeconds"/> and are refused past
/// <see cref="MaxPictureBytes"/>; an answer for an address that is no longer current is dropped; only
/// http and https addresses are fetched.
/// Everything runs on the main thread: the download is polled by a routine, never waited for.
/// </summary>
[LuaExport]
public sealed class RawImgURL : Behaviour
{
    /// <summary>Largest picture accepted from the network or the cache (16 MiB).</summary>
    public const int MaxPictureBytes = 16 << 20;

    /// <summary>Suffix of the picture file beside the address file.</summary>
    public const string PictureSuffix = "_pic";

    /// <summary>Time-out of a download, in seconds.</summary>
    internal static int TimeoutSeconds { get; set; } = 5;

    /// <summary>Cache folder below the persistent data folder.</summary>
    public string folderName = "online_pic";

    /// <summary>The cache folder's full path (set on creation).</summary>
    [TemplateIgnore]
    public string dataPath = "";

    /// <summary>Hide the image while a picture loads.</summary>
    public bool autoHide;

    /// <summary>Size the image to the picture once shown.</summary>
    public bool setNativeSize;

    /// <summary>The raw image on the same object (found on creation).</summary>
    [TemplateIgnore]
    public RawImage? rawImg;

    /// <summary>The last picture decoded.</summary>
    [TemplateIgnore]
    public Texture2D? texture;

    /// <summary>The current load writes the cache.</summary>
    [TemplateIgnore]
    public bool save;

    /// <summary>Called with true or false when a load ends.</summary>
    [TemplateIgnore]
    public LuaFunction? result;

    /// <summary>Kept for content; not used.</summary>
    public string prefsKey = "oldestUrlJson";

    private string _saveId = "";
    private string _url = "";
    private int _generation;
    private Routine? _download;
    private Action<bool>? _managedResult;

    /// <summary>Cache key of the current picture ("" when loading without the cache).</summary>
    public string SaveId => _saveId;

    /// <summary>Address of the current picture.</summary>
    public string Url => _url;

    /// <summary>Downloads started so far (for tests and figures).</summary>
    internal int DownloadCount { get; private set; }

    protected override void OnCreate()
    {
        rawImg ??= SceneObject.GetComponent<RawImage>();
        dataPath = Path.Combine(AppInfo.Current.PersistentDataPath, SafeFolderName(folderName));
        try
        {
            Directory.CreateDirectory(dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RawImgURL: cannot create the cache folder '{dataPath}': {e.Message}");
        }
    }

    /// <summary>Loads the picture of <paramref name="url"/> with the cache under <paramref name="saveId"/>; ignored when either is empty or both are the current ones.</summary>
    public void Load(string saveId, string url)
    {
        if (string.IsNullOrEmpty(saveId) || string.IsNullOrEmpty(url)) return;
        if (saveId == _saveId && url == _url) return;
        _saveId = saveId;
        _url = url;
        Start(useCache: true);
    }

    /// <summary>Loads the picture of <paramref name="url"/> without the cache; ignored when empty or unchanged.</summary>
    public void Load(string url)
    {
        if (string.IsNullOrEmpty(url) || url == _url) return;
        _saveId = "";
        _url = url;
        Start(useCache: false);
    }

    /// <summary>Loads the current address again, with the cache when a save id is set.</summary>
    public void ReLoad()
    {
        if (string.IsNullOrEmpty(_url)) return;
        Start(useCache: _saveId.Length > 0);
    }

    /// <summary>Sets the script function called with true or false when a load ends (nil clears it).</summary>
    public void SetResultCallBack(LuaFunction? func)
    {
        if (!ReferenceEquals(result, func)) result?.Dispose();
        result = func;
    }

    /// <summary>A managed result callback, called after the script one.</summary>
    [LuaHide]
    public void SetResultCallBack(Action<bool>? callback) => _managedResult = callback;

    /// <summary>The file name the cache uses for a save id (the address file; the picture adds <see cref="PictureSuffix"/>).</summary>
    public static string CacheFileName(string saveId)
    {
        ArgumentNullException.ThrowIfNull(saveId);
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(saveId)));
    }

    private void Start(bool useCache)
    {
        int generation = ++_generation;
        StopRoutine(_download);
        _download = null;
        save = useCache;
        if (autoHide && rawImg is { IsGone: false }) rawImg.Enabled = false;
        string? urlFile = null, picFile = null;
        if (useCache && dataPath.Length > 0)
        {
            string name = CacheFileName(_saveId);
            urlFile = Path.Combine(dataPath, name);
            picFile = urlFile + PictureSuffix;
            string? cachedUrl = ReadCachedUrl(urlFile);
            byte[]? cached = ReadCachedPicture(picFile);
            if (cached is not null)
            {
                if (Decode(cached) is { } picture)
                {
                    Present(picture);
                    if (cachedUrl == _url) return;
                }
                else
                {
                    // an unreadable cache entry is dropped and fetched again
                    Log.Warning($"RawImgURL: the cached picture of '{_saveId}' is unreadable; downloading it again");
                    TryDelete(picFile);
                    TryDelete(urlFile);
                }
            }
            if (generation != _generation) return; // the result callback started another load
        }
        _download = StartRoutine(Download(generation, _url, urlFile, picFile));
    }

    private IEnumerator Download(int generation, string url, string? urlFile, string? picFile)
    {
        if (!IsWebAddress(url))
        {
            // a web image comes from the web: no local files through this door
            Log.Error("HttpRequest Error!:" + $"not an http or https address: '{url}'");
            Report(false);
            yield break;
        }
        DownloadCount++;
        using var request = WebRequest.Get(url);
        request.Timeout = TimeoutSeconds;
        request.MaxBodyBytes = MaxPictureBytes;
        yield return request.SendWebRequest();
        if (generation != _generation || url != _url) yield break; // superseded: drop the answer
        _download = null;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Error("HttpRequest Error!:" + request.Error);
            Report(false);
            yield break;
        }
        byte[] bytes = request.Data;
        if (Decode(bytes) is not { } picture)
        {
            ClearTexture();
            Report(false);
            yield break;
        }
        Present(picture);
        if (urlFile is null || picFile is null) yield break;
        try
        {
            // the picture first: an address file always names a complete picture
            AtomicFile.WriteAllBytes(picFile, bytes);
            AtomicFile.WriteAllText(urlFile, url);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"RawImgURL: cannot write the cache of '{_saveId}': {e.Message}");
        }
    }

    /// <summary>
    /// The picture in the data, or null when it is not a readable PNG or JPEG. Data whose bytes 1..3
    /// read "PNG" keeps its alpha; anything else is made opaque.
    /// </summary>
    private Texture2D? Decode(byte[] data)
    {
        var decoded = Texture2D.Decode(data, "RawImgURL " + _url);
        if (decoded is null) return null;
        bool png = data.Length > 3 && data[1] == 'P' && data[2] == 'N' && data[3] == 'G';
        if (!png)
        {
            foreach (ref var p in decoded.Pixels) p.A = 255;
            decoded.Apply();
        }
        return decoded;
    }

    /// <summary>Shows a decoded picture (the previous one is released) and reports success.</summary>
    private void Present(Texture2D picture)
    {
        var previous = texture;
        texture = picture;
        if (rawImg is { IsGone: false } img)
        {
            img.Texture = picture;
            if (autoHide) img.Enabled = true;
            if (setNativeSize) img.SetNativeSize();
        }
        if (previous is not null && !ReferenceEquals(previous, picture)) previous.Destroy();
        Report(true);
    }

    private void ClearTexture()
    {
        if (rawImg is { IsGone: false } img) img.Texture = null;
        texture?.Destroy();
        texture = null;
    }

    private void Report(bool ok)
    {
        if (result is { IsAlive: true } f)
        {
            try
            {
                f.Call(ok);
            }
            catch (LuaException e)
            {
                Log.Error("RawImgURL result: " + e.Message);
            }
        }
        try
        {
            _managedResult?.Invoke(ok);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static string? ReadCachedUrl(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > 64 * 1024) return null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static byte[]? ReadCachedPicture(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxPictureBytes) return [];
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The folder name as one plain path segment (a template value never leaves the persistent folder).</summary>
    private static string SafeFolderName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name is "." or ".." || name.Length > 128
            || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')))
        {
            if (!string.IsNullOrEmpty(name)) Log.Warning($"RawImgURL: folder name '{name}' is not a plain name; using 'online_pic'");
            return "online_pic";
        }
        return name;
    }

    protected override void OnDestroy()
    {
        _generation++;
        _download = null;
        if (rawImg is { IsGone: false } img) img.Texture = null;
        texture?.Destroy();
        texture = null;
        result?.Dispose();
        result = null;
        _managedResult = null;
    }
}

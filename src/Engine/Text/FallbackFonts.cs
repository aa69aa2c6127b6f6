namespace VyxShell.Engine;

/// <summary>
/// The system font that dynamic fonts fall back to for characters they lack (CJK above all): the first
/// file of <see cref="Paths"/> that exists and opens. In a collection the simplified-Chinese face is
/// preferred. Opened once, on the first character a font lacks, and shared by every font.
/// </summary>
public static class FallbackFonts
{
    private static readonly object Gate = new();
    private static IReadOnlyList<string> _paths =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallback.ttf",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    ];

    private static bool _resolved;
    private static FontFace? _face;
    private static string? _path;

    /// <summary>Candidate files, in order of preference. Setting them forgets the face opened so far.</summary>
    public static IReadOnlyList<string> Paths
    {
        get
        {
            lock (Gate) return _paths;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate)
            {
                _paths = value.ToArray();
                _resolved = false;
                _face = null; // fonts holding the old face keep it alive
                _path = null;
            }
        }
    }

    /// <summary>The file in use, or null when none of the candidates is installed.</summary>
    public static string? InstalledPath
    {
        get
        {
            Resolve();
            lock (Gate) return _path;
        }
    }

    internal static FontFace? Face
    {
        get
        {
            Resolve();
            lock (Gate) return _face;
        }
    }

    private static void Resolve()
    {
        IReadOnlyList<string> paths;
        lock (Gate)
        {
            if (_resolved) return;
            paths = _paths;
        }
        FontFace? face = null;
        string? used = null;
        foreach (var p in paths)
        {
            face = TryOpen(p);
            if (face is null) continue;
            used = p;
            break;
        }
        lock (Gate)
        {
            if (_resolved) return;
            _resolved = true;
            _face = face;
            _path = used;
        }
        if (used is not null) Log.Info($"Fallback font: {used} ({face!.FamilyName()})");
    }

    private static FontFace? TryOpen(string path)
    {
        byte[] data;
        try
        {
            if (!File.Exists(path)) return null;
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int count = FontFace.CountFaces(data);
        if (count <= 1) return FontFace.Open(data, 0, Path.GetFileNameWithoutExtension(path));
        FontFace? first = null;
        for (int i = 0; i < count; i++)
        {
            var f = FontFace.Open(data, i, Path.GetFileNameWithoutExtension(path));
            if (f is null) continue;
            var family = f.FamilyName();
            if (family.Contains(" SC", StringComparison.Ordinal) || family.EndsWith("SC", StringComparison.Ordinal))
            {
                if (!ReferenceEquals(first, f)) first?.Dispose();
                return f;
            }
            if (first is null) first = f;
            else f.Dispose();
        }
        return first;
    }
}

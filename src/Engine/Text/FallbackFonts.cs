namespace VyxShell.Engine;

/// <summary>
/// The system font that dynamic fonts fall back to for characters they lack (CJK above all): the first
/// file of <see cref="Paths"/> that exists and opens. In a collection the simplified-Chinese face is
/// preferred. Opened once and shared by every font: a thread of its own starts opening it when the first
/// font is made (<see cref="Preload"/>), and the first character a font lacks takes it from there (or
/// opens it then, when no preload ran).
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
    private static Opening? _opening;

    // A face being opened on its own thread for the paths it was started with.
    private sealed class Opening(IReadOnlyList<string> paths)
    {
        public readonly IReadOnlyList<string> Paths = paths;
        public readonly ManualResetEventSlim Done = new();
        public FontFace? Face;
        public string? Path;
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failure;

        public void Run()
        {
            try
            {
                (Face, Path) = OpenFirst(Paths);
            }
            catch (Exception e)
            {
                // raised where the face is taken, on the thread that would have opened it
                Failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                Done.Set();
            }
        }
    }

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
                _opening = null; // a preload of the old paths is left to finish unused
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

    /// <summary>
    /// Starts opening the face on a thread of its own (once), so the file is read and checked while the
    /// boot goes on; the log line naming it still comes when a font first needs it.
    /// </summary>
    public static void Preload()
    {
        Opening o;
        lock (Gate)
        {
            if (_resolved || _opening is not null) return;
            o = _opening = new Opening(_paths);
        }
        try
        {
            new Thread(o.Run) { IsBackground = true, Name = "fallback font" }.Start();
        }
        catch (OutOfMemoryException)
        {
            lock (Gate) if (_opening == o) _opening = null; // no thread: open it when needed
        }
    }

    private static void Resolve()
    {
        IReadOnlyList<string> paths;
        Opening? opening;
        lock (Gate)
        {
            if (_resolved) return;
            paths = _paths;
            opening = _opening;
        }
        FontFace? face;
        string? used;
        if (opening is not null && ReferenceEquals(opening.Paths, paths))
        {
            opening.Done.Wait();
            opening.Failure?.Throw();
            (face, used) = (opening.Face, opening.Path);
        }
        else
        {
            (face, used) = OpenFirst(paths);
        }
        lock (Gate)
        {
            if (_resolved) return;
            _opening = null;
            _resolved = true;
            _face = face;
            _path = used;
        }
        if (used is not null) Log.Info($"Fallback font: {used} ({face!.FamilyName()})");
    }

    private static (FontFace?, string?) OpenFirst(IReadOnlyList<string> paths)
    {
        foreach (var p in paths)
        {
            if (TryOpen(p) is { } face) return (face, p);
        }
        return (null, null);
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

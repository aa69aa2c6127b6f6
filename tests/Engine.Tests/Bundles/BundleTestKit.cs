using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine.Bundles;

namespace VyxShell.Engine.Tests.Bundles;

/// <summary>Bundle and asset tests share process-wide state (open bundles, the resolver, built-in folder).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BundleState
{
    public const string Name = "bundle registry";
}

/// <summary>A temp folder, unique bundle names and small fixture assets; unloads what the test left open.</summary>
public sealed class BundleTestKit : IDisposable
{
    public BundleTestKit()
    {
        Dir = Directory.CreateTempSubdirectory("vyx-bundles-").FullName;
    }

    public string Dir { get; }

    public string File(string name) => Path.Combine(Dir, name);

    /// <summary>Blocks until an async request's worker is done (the result is taken over by the next frame).</summary>
    public static void WaitWorker(BundleAsyncOperation op) =>
        Assert.True(Task.WaitAny([op.WorkerTask], TimeSpan.FromSeconds(30)) == 0, "worker did not finish");

    public static string UniqueName(string stem = "bundle") => $"assets/test/{stem}_{Guid.NewGuid():N}_ab";

    /// <summary>A w×h PNG whose pixel (x, y) is (x*10, y*10, 7, 255).</summary>
    public static byte[] Png(int w = 4, int h = 3)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            t.SetPixel(x, y, new Color(x * 10 / 255f, y * 10 / 255f, 7 / 255f, 1f));
        return t.EncodeToPng();
    }

    public string Write(BundleWriter w, string? file = null)
    {
        string path = file ?? File(Guid.NewGuid().ToString("N")[..8] + ".bundle");
        w.Write(path);
        return path;
    }

    /// <summary>Writes <paramref name="prefix"/> bytes followed by the bundle, as a protected file does.</summary>
    public string WriteWithPrefix(BundleWriter w, byte[] prefix)
    {
        string path = File(Guid.NewGuid().ToString("N")[..8] + ".prefixed");
        System.IO.File.WriteAllBytes(path, [.. prefix, .. w.ToArray()]);
        return path;
    }

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
            if (b.FilePath.StartsWith(Dir, StringComparison.Ordinal)) b.Unload(true);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

using VyxShell.ContentBuilder.Pipeline;

namespace VyxShell.EndToEnd;

/// <summary>The repository's demo content built into a temp folder (optionally changed first), with data and cache folders beside it.</summary>
internal sealed class DemoContent : IDisposable
{
    public DemoContent(Action<string>? change = null, ContentBuildOptions? options = null)
    {
        Root = Directory.CreateTempSubdirectory("vyx-demo-").FullName;
        string source = Path.Combine(Root, "content");
        CopyTree(Path.Combine(RepoRoot, "content"), source);
        change?.Invoke(source);
        ContentPipeline.Build(source, Packaged, options);
    }

    public string Root { get; }
    public string Packaged => Path.Combine(Root, "packaged");

    /// <summary>The App's folder options pointing into this temp folder.</summary>
    public string[] Folders =>
        ["--packaged-dir", Packaged, "--data-dir", Path.Combine(Root, "data"), "--cache-dir", Path.Combine(Root, "cache")];

    /// <summary>The repository this test was compiled from (the build output may live anywhere).</summary>
    public static string RepoRoot => FindRoot();

    private static string FindRoot([System.Runtime.CompilerServices.CallerFilePath] string source = "")
    {
        foreach (var start in new[] { Path.GetDirectoryName(source), AppContext.BaseDirectory })
        {
            for (var d = start is null ? null : new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "VyxShell.slnx"))) return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("the repository root (VyxShell.slnx) was not found above " + source);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

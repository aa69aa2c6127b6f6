using Framework;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>The repository's demo content on the boot fixture: it runs, reloads and runs again without a script error.</summary>
[Collection("AppInfo")]
public sealed class DemoContentTests
{
    private static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    private static void CopyDemo(Resources.ContentKit kit)
    {
        string from = RepoContent();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            kit.Source(Path.GetRelativePath(from, file).Replace('\\', '/'), File.ReadAllBytes(file));
    }

    [Fact]
    public void The_demo_title_screen_runs_reloads_and_runs_again()
    {
        using var kit = new BootKit(CopyDemo).Scene();
        kit.Boot();
        kit.Step(120);
        Assert.True(SceneObject.Find("Main Camera") is not null && SceneObject.Find("Sky") is not null);
        var pooled = kit.Machine.templatePoolManager!.SceneObject.Children.Count;
        Assert.True(pooled > 0, "faded embers went back to the pool");

        Tool.ReloadGame();
        kit.Boot(20);
        kit.Step(60);
        Assert.Equal(2, kit.Lines("Main: demo title screen").Count);
        Assert.Single(kit.Lines("Main: quit"));
        Assert.Single(kit.World.RootObjects, r => r.Name == "Main Camera" && !r.IsGone); // the old pass's camera is gone
        var problems = kit.Logs.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception).Select(e => e.Message).ToList();
        Assert.Empty(problems);
        Assert.Null(BootFailure.Last);
    }
}

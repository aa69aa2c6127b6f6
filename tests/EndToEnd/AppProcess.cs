using System.Diagnostics;

namespace VyxShell.EndToEnd;

/// <summary>Runs the built App (VyxShell.dll) as a child process and collects its output.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The App's entry assembly: beside the tests, or the App project's own output folder.</summary>
    public static string AppDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            string[] candidates =
            [
                Path.Combine(here, "VyxShell.dll"),
                // artifacts layout: <artifacts>/bin/EndToEnd/<config>/ -> <artifacts>/bin/App/<config>/
                Path.GetFullPath(Path.Combine(here, "..", "..", "App", new DirectoryInfo(here).Name, "VyxShell.dll")),
                // default layout: tests/EndToEnd/bin/<Config>/net10.0/ -> src/App/bin/<Config>/net10.0/
                Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "..", "src", "App", "bin",
                    new DirectoryInfo(here).Parent!.Name, new DirectoryInfo(here).Name, "VyxShell.dll")),
            ];
            foreach (var c in candidates)
                if (File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json"))) return c;
            throw new FileNotFoundException("the built App (VyxShell.dll with its runtimeconfig) was not found; looked at: " + string.Join(", ", candidates));
        }
    }

    public static Result Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A bound on a hung child, not a speed check.
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the App did not exit");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

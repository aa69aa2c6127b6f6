/*
 * Runs the App headless with --remote-config pointing into a temporary directory, and judges it by
 * exit code and captured output: unusable files must end in exit code 2, while a usable one must
 * show up in the boot's log.
 */
namespace VyxShell.EndToEnd;

/// <summary>--remote-config: the file replaces the built-in remote configuration; an unusable file is an argument error.</summary>
public sealed class RemoteConfigFlagTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's file.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vyx-remote-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(null, "no such file")]
    [InlineData("not json", "is not a JSON object of strings")]
    [InlineData("[\"a\"]", "is not a JSON object of strings")]
    public void An_unusable_file_exits_2_with_a_clear_message(string? text, string message)
    {
        string file = Path.Combine(_dir, "remote_config.json");
        // A null text leaves the file unwritten, which is how the "no such file" case arises.
        if (text is not null) File.WriteAllText(file, text);
        var r = AppProcess.Run("--headless", "--frames", "1", "--remote-config", file);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Stderr);
    }

    [Fact]
    public void The_file_is_the_configuration_the_boot_reads()
    {
        string file = Path.Combine(_dir, "remote_config.json");
        File.WriteAllText(file, """{"autoUpdate": "false", "resource_ip": "http://127.0.0.1:9/marker", "resource_type": "demo", "platform": "linux"}""");
        var r = AppProcess.Run("--headless", "--frames", "5", "--verbose", "--data-dir", Path.Combine(_dir, "d"),
            "--cache-dir", Path.Combine(_dir, "c"), "--remote-config", file);
        Assert.Equal(3, r.ExitCode); // no packaged content: the boot reads the configuration, then stops at the scripts
        // Compares the raw text, including the space after each colon, so reformatting the JSON
        // above breaks this match.
        Assert.Contains("RemoteConfig加载成功:{\"autoUpdate\": \"false\", \"resource_ip\": \"http://127.0.0.1:9/marker\"", r.Stdout);
    }
}

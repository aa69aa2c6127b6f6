/*
 * Entry point: bad arguments end with exit code 2 and help with 0; otherwise AppRunner's result is
 * the exit code.
 */
namespace VyxShell.App;

public static class Program
{
    public static int Main(string[] args)
    {
        BootWarmup.Start();
        // Searches the raw arguments because the timeline starts before they are parsed.
        if (Array.IndexOf(args, "--verbose") >= 0)
        {
            Engine.BootTimeline.Start();
            Engine.BootTimeline.Mark("Main");
        }
        var options = AppOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine($"VyxShell: {error}");
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        // Needs the parsed cache folder, and runs only once the error and help exits are past.
        JitProfile.Start(options.CacheDir ?? Engine.AppPaths.DefaultTemporaryCachePath(), Engine.AppPaths.ExecutableDirectory());
        return AppRunner.Run(options, StartScene.Setup);
    }
}

using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

// crash-harness <data folder> throw|script|start
// throw: an unhandled exception on the main thread; script: a fatal script error at start-up;
// start: only starts (and so logs where earlier reports are).
AppInfo.Current = new AppInfo { PersistentDataPath = args[0], Version = "1.2.3" };
Log.Verbose = true;
Log.ConsoleOutput = true;
CrashReports.Install();
Tool.SetCrashReportUserId("player-42");
Log.Warning("harness: about to " + args[1]);
switch (args[1])
{
    case "throw":
        throw new InvalidOperationException("boom from the harness");
    case "script":
        using (var lua = new LuaState())
        {
            try
            {
                lua.DoString("local function deep() error('fatal in script') end deep()", "Main.lua");
            }
            catch (LuaException e)
            {
                BootFailure.Report("Lua start-up: " + e.Message, e.LuaTrace);
            }
        }
        return 3;
    default:
        return 0;
}

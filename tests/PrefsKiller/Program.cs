using System.Reflection;
using VyxShell.Engine;
using VyxShell.PrefsKiller;

// Usage: VyxShell.PrefsKiller <prefs-file> [<stage> <save-number>]
// Saves a store whose keys all derive from one counter, forever, printing "saved N" after each
// save. With a stage ("temp-partial", "temp-flushed", "replaced") it stops inside its
// <save-number>-th save (1-based) at that stage, prints "at <stage>" and blocks on stdin, so the
// parent can kill it exactly there. Without one the parent kills it wherever it happens to be.
if (args.Length != 1 && args.Length != 3)
{
    Console.Error.WriteLine("usage: VyxShell.PrefsKiller <prefs-file> [<stage> <save-number>]");
    return 2;
}

Log.ConsoleOutput = false;
var prefs = new Prefs(args[0]);
if (prefs.LoadProblem is not null)
{
    Console.Out.WriteLine("bad-start " + prefs.LoadProblem);
    return 3;
}

int saveNumber = 0;
if (args.Length == 3)
{
    string stopStage = args[1];
    int stopAt = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
    Action<string> hook = stage =>
    {
        if (stage != stopStage || saveNumber != stopAt)
            return;
        Console.Out.WriteLine("at " + stage);
        Console.Out.Flush();
        Console.In.ReadLine(); // the parent never writes: blocked until killed
    };
    typeof(Prefs).GetProperty("SaveStage", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, hook);
}

Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = prefs.GetInt("counter", -1) + 1; ; i++)
{
    saveNumber++;
    PrefsStore.Fill(prefs, i);
    if (!prefs.Save())
        return 4;
    Console.Out.WriteLine("saved " + i);
    Console.Out.Flush();
}

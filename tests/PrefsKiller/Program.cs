using VyxShell.Engine;
using VyxShell.PrefsKiller;

// Usage: VyxShell.PrefsKiller <prefs-file>
// Saves a store whose keys all derive from one counter, forever, printing "saved N" after each
// save. The parent test kills it at arbitrary moments and checks the file is always complete.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: VyxShell.PrefsKiller <prefs-file>");
    return 2;
}

Log.ConsoleOutput = false;
var prefs = new Prefs(args[0]);
if (prefs.LoadProblem is not null)
{
    Console.Out.WriteLine("bad-start " + prefs.LoadProblem);
    return 3;
}
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (int i = prefs.GetInt("counter", -1) + 1; ; i++)
{
    PrefsStore.Fill(prefs, i);
    if (!prefs.Save())
        return 4;
    Console.Out.WriteLine("saved " + i);
    Console.Out.Flush();
}

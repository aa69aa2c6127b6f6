namespace VyxShell.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("VyxShell");
        return 0;
    }
}

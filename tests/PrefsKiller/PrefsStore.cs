using VyxShell.Engine;

namespace VyxShell.PrefsKiller;

/// <summary>The store content for a counter value; the parent test checks files with it.</summary>
public static class PrefsStore
{
    public const int PayloadChars = 200_000;

    public static void Fill(Prefs prefs, int counter)
    {
        prefs.SetInt("counter", counter);
        prefs.SetString("payload", Payload(counter));
        prefs.SetString("tail", "end-" + counter);
    }

    public static string Payload(int counter) =>
        string.Create(PayloadChars, counter, static (span, c) =>
        {
            var digits = c.ToString(System.Globalization.CultureInfo.InvariantCulture);
            for (int i = 0; i < span.Length; i++)
                span[i] = digits[i % digits.Length];
        });

    /// <summary>Null when the store is the complete content of one counter value, else what is wrong.</summary>
    public static string? Check(Prefs prefs)
    {
        if (!prefs.HasKey("counter") || !prefs.HasKey("payload") || !prefs.HasKey("tail"))
            return "missing keys: " + string.Join(",", prefs.Keys);
        int c = prefs.GetInt("counter", int.MinValue);
        if (prefs.GetString("tail") != "end-" + c)
            return $"tail {prefs.GetString("tail")} for counter {c}";
        if (prefs.GetString("payload") != Payload(c))
            return $"payload does not match counter {c}";
        return null;
    }
}

using VyxShell.Engine;

namespace Framework;

/// <summary>
/// What the boot hands the server checks and the hot update: the dialogs, the localized-text
/// lookup, quitting, opening a web page, reachability and the preference store. Every member has
/// a working default except the dialogs; tests and the boot replace them. Main thread only.
/// </summary>
public static class UpdateHost
{
    /// <summary>The start scene's confirmation dialog. Without one, prompts are logged and their
    /// confirm action runs after <see cref="MissingDialogDelaySeconds"/>.</summary>
    public static IConfirmDialog? Confirm { get; set; }

    /// <summary>The native two-button dialog of the repair button.</summary>
    public static INativeDialog? NativeDialog { get; set; }

    /// <summary>Localized text for an English text (I18nTool.TEXTWithoutLua); identity by default.</summary>
    public static Func<string, string> Localize { get; set; } = DefaultLocalize;

    /// <summary>Ends the application.</summary>
    public static Action Quit { get; set; } = DefaultQuit;

    /// <summary>Opens an http or https address in the browser; false when refused.</summary>
    public static Func<string, bool> OpenUrl { get; set; } = DefaultOpenUrl;

    /// <summary>Any network reachable.</summary>
    public static Func<bool> NetAvailable { get; set; } = DefaultNetAvailable;

    /// <summary>Reachable through a local-area network (Wi-Fi).</summary>
    public static Func<bool> IsWifi { get; set; } = DefaultIsWifi;

    /// <summary>The preference store of the update records; <see cref="VyxShell.Engine.Prefs.Default"/> unless set.</summary>
    public static Prefs? Prefs { get; set; }

    public static float MissingDialogDelaySeconds { get; set; } = 1f;

    internal static Prefs Store => Prefs ?? VyxShell.Engine.Prefs.Default;

    public static string Text(string english) => Localize(english) ?? english;

    /// <summary>string.Format that gives the template unchanged when a translation has bad braces.</summary>
    public static string Format(string template, params object?[] args)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, template, args);
        }
        catch (FormatException)
        {
            return template;
        }
    }

    /// <summary>Puts every member back to its default (tests).</summary>
    public static void Reset()
    {
        Confirm = null;
        NativeDialog = null;
        Localize = DefaultLocalize;
        Quit = DefaultQuit;
        OpenUrl = DefaultOpenUrl;
        NetAvailable = DefaultNetAvailable;
        IsWifi = DefaultIsWifi;
        Prefs = null;
        MissingDialogDelaySeconds = 1f;
    }

    static string DefaultLocalize(string s) => s;

    static void DefaultQuit() => AppInfo.Current.Quit();

    static bool DefaultOpenUrl(string url) => AppInfo.Current.OpenUrl(url);

    static bool DefaultNetAvailable() => AppInfo.Current.InternetReachability != Reachability.NotReachable;

    static bool DefaultIsWifi() => AppInfo.Current.InternetReachability == Reachability.ReachableViaLocalAreaNetwork;

    /// <summary>Shows a one-button prompt; <paramref name="onConfirm"/> runs when it is pressed.</summary>
    internal static void ShowOneButton(string title, string content, string button, Action onConfirm)
    {
        var dialog = Confirm;
        if (dialog is null)
        {
            Log.Error($"No confirmation dialog for \"{title}\": {content}");
            var world = World.Current;
            if (world is null)
            {
                onConfirm();
                return;
            }
            world.StartRoutine(ConfirmLater(onConfirm));
            return;
        }
        dialog.SetButtonLabel(button, "");
        dialog.Show(title, content, onConfirm, null);
    }

    /// <summary>Shows a two-button prompt; without a dialog, <paramref name="fallback"/> runs after the delay.</summary>
    internal static void ShowTwoButtons(string title, string content, string confirmText, string cancelText,
        Action onConfirm, Action onCancel, Action fallback)
    {
        var dialog = Confirm;
        if (dialog is null)
        {
            Log.Error($"No confirmation dialog for \"{title}\": {content}");
            if (World.Current is { } world)
                world.StartRoutine(ConfirmLater(fallback));
            else
                fallback();
            return;
        }
        dialog.SetButtonLabel(confirmText, cancelText);
        dialog.Show(title, content, onConfirm, onCancel);
    }

    static System.Collections.IEnumerator ConfirmLater(Action onConfirm)
    {
        yield return new WaitSecondsRealtime(MissingDialogDelaySeconds);
        onConfirm();
    }
}

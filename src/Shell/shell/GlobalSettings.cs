using VyxShell.Engine;

/// <summary>
/// Login data the scripts keep between screens, the estimated server clock and the effect-quality switch.
/// Memory only; lives for the whole process and survives a reload. Apart from <see cref="UpdateInfo"/>
/// the shell itself neither reads nor writes the login values.
/// </summary>
public static class GlobalSettings
{
    public const string QualityEffectTag = "QualityEffect";
    public const string SetQualityMessage = "SetQuality";

    private static bool _highQuality = true;
    private static double serverTm;
    private static float _lastRealtimeSinceStartup;

    public static string? UserName { get; set; }
    public static string? Uid { get; set; }
    public static string? Password { get; set; }
    public static int AuthType { get; set; }
    public static string? ExtData { get; set; }
    public static int ServerIndex { get; set; }
    public static int IsBindPhone { get; set; }
    public static int IsNewUser { get; set; }
    public static int IsReLogin { get; set; }
    public static string? Guid { get; set; }
    public static int IsRealName { get; set; }
    public static int LoginNoNet { get; set; }
    public static string? LoginData { get; set; }

    /// <summary>The raw text of the update information.</summary>
    public static string? UpdateInfo { get; set; }

    public static bool HasSetPK { get; set; }
    public static string? PushToken { get; set; }

    private static float Now => World.Current?.Time.RealtimeSinceStartup ?? 0f;

    /// <summary>Stores the server time (seconds) with the current time since start-up.</summary>
    public static void SetServerTm(double tm)
    {
        serverTm = tm;
        _lastRealtimeSinceStartup = Now;
    }

    /// <summary>The stored server time plus the real time elapsed since it was stored.</summary>
    public static double GetServerTm() => serverTm + (Now - _lastRealtimeSinceStartup);

    public static bool IsHighQuality() => _highQuality;

    /// <summary>
    /// Stores the switch and, when it changed, sends "SetQuality" with the new value to every active object
    /// tagged "QualityEffect" and its active descendants (each object once, also when tagged objects nest).
    /// </summary>
    public static void SetHighQuality(bool isHigh)
    {
        if (isHigh == _highQuality) return;
        _highQuality = isHigh;
        var world = World.Current;
        if (world is null) return;
        var tagged = new List<SceneObject>();
        foreach (var root in world.RootObjects.ToArray()) CollectTagged(root, tagged);
        foreach (var o in tagged) o.BroadcastMessage(SetQualityMessage, isHigh);
    }

    private static void CollectTagged(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        if (o.CompareTag(QualityEffectTag))
        {
            into.Add(o); // its descendants get the message through it
            return;
        }
        foreach (var c in o.Children.ToArray()) CollectTagged(c, into);
    }

    /// <summary>Back to the start values (tests).</summary>
    internal static void Reset()
    {
        UserName = Uid = Password = ExtData = Guid = LoginData = UpdateInfo = PushToken = null;
        AuthType = ServerIndex = IsBindPhone = IsNewUser = IsReLogin = IsRealName = LoginNoNet = 0;
        HasSetPK = false;
        _highQuality = true;
        serverTm = 0;
        _lastRealtimeSinceStartup = 0;
    }
}

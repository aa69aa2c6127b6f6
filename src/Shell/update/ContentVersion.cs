namespace Framework;

/// <summary>The installed content version (Tool.GetVersion / Tool.SetVersion): "0.0.0.0" until the
/// hot update reads the version file.</summary>
public static class ContentVersion
{
    public const string Initial = "0.0.0.0";

    public static string Current { get; private set; } = Initial;

    public static void Set(string versionStr)
    {
        ArgumentNullException.ThrowIfNull(versionStr);
        Current = versionStr;
    }

    /// <summary>The patch version published by the update information.</summary>
    public static string GetRemotePatchVersion() => UpdateInfoConfig.GetPatchVersion();

    internal static void Reset() => Current = Initial;
}

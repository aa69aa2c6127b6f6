/*
 * Runs one update pass as a coroutine: it compares versions, loads the bundle lists, plans the
 * work and hands over to the download loop. Each step leaves its result in shared fields for the
 * next one, so their order is fixed. A failing step sets isError, and CheckUpdate then stops with
 * isDone still false; AssetUpdateMessage learns of the outcome by polling updateInfo.
 */
using System.Collections;
using System.Globalization;
using VyxShell.Engine;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>The whole decision and update sequence of one run.</summary>
    public IEnumerator CheckUpdate()
    {
        isDone = false;
        updateInfo.state = UpdateState.CheckAssetVersion;
        if (CheckAppVersion())
        {
            isDone = true;
            updateInfo.state = UpdateState.Ended;
            yield break;
        }
        switch (NeedUpdate(ContentVersion.Current, ContentVersion.GetRemotePatchVersion()))
        {
            case AppState.AppUpdate:
                updateInfo.state = UpdateState.NeedAppUpdate;
                isDone = true;
                yield break;
            case AppState.Normal:
                updateInfo.state = UpdateState.Ended;
                isDone = true;
                yield break;
        }
        updateInfo.state = UpdateState.UpdateAssetList;
        yield return GetABList();
        if (isError)
            yield break;
        updateInfo.state = UpdateState.GenNeedUpdateList;
        GenNeedUpdateList();
        if (isError)
            yield break;
        // Needs the queue GenNeedUpdateList just built, and must precede CalculateInfo so that
        // adopted bundles don't count towards the download size.
        yield return AdoptFinished();
        if (isError)
            yield break;
        updateInfo.state = UpdateState.CalculateInfo;
        CalculateInfo();
        if (isError)
            yield break;
        updateInfo.state = UpdateState.Updating;
        // An empty queue still goes through here, because the download loop's finish writes the
        // local list and the version file.
        yield return UpdateAssets();
    }

    /// <summary>True when the local patch version equals the remote one (plain strings).</summary>
    public bool CheckAppVersion()
    {
        string local = ContentVersion.Current;
        string remote = ContentVersion.GetRemotePatchVersion();
        Log.Info("Tool.GetVersion() " + local + " Tool.GetRemotePatchVersion() " + remote);
        return string.Equals(local, remote, StringComparison.Ordinal);
    }

    /// <summary>
    /// Patch versions are only tested for equality, so a remote version that is lower than the
    /// local one also gives AssetUpdate.
    /// </summary>
    public AppState NeedUpdate(string appVersion, string remoteVersion)
    {
        if (NeedUpdateApp())
        {
            Log.Info("NeedUpdateApp");
            return AppState.AppUpdate;
        }
        return string.Equals(appVersion, remoteVersion, StringComparison.Ordinal) ? AppState.Normal : AppState.AssetUpdate;
    }

    /// <summary>True when the application's version is below the minimum application version,
    /// compared field by field over the application version's fields. A field the minimum lacks
    /// counts as 0; a field that is not a decimal number counts as 0 and is logged.</summary>
    public bool NeedUpdateApp() => IsBelow(AppInfo.Current.Version, UpdateInfoConfig.GetMinVersion());

    /// <summary>
    /// The first differing field decides, numerically: "1.2.10" is below "1.10" because 2 &lt; 10.
    /// "1.2" is not below "1.2.5", as only the two fields of own are compared.
    /// </summary>
    internal static bool IsBelow(string own, string minimum)
    {
        Log.Info("minAppVersionArr " + minimum);
        Log.Info("currentAppVersionArr " + own);
        var min = minimum.Split('.');
        var cur = own.Split('.');
        for (int i = 0; i < cur.Length; i++)
        {
            long c = Field(cur, i, own);
            long m = Field(min, i, minimum);
            if (c < m)
                return true;
            if (c > m)
                return false;
        }
        return false;
    }

    /// <summary>
    /// NumberStyles.None refuses signs and spaces, and a number too large for a long fails as well;
    /// these give 0 with a warning, an empty or absent field 0 silently.
    /// </summary>
    static long Field(string[] fields, int i, string whole)
    {
        if (i >= fields.Length || fields[i].Length == 0)
            return 0;
        if (long.TryParse(fields[i], NumberStyles.None, CultureInfo.InvariantCulture, out long v))
            return v;
        Log.Warning($"Version '{whole}' has a field that is not a decimal number: '{fields[i]}'");
        return 0;
    }
}

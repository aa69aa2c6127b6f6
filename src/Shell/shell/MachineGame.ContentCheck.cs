using System.Collections;
using Framework;
using VyxShell.Engine;

public sealed partial class MachineGame
{
    private bool _contentChecked;
    private List<string>? _droppedBundles;

    /// <summary>
    /// Starting the game failed: a damaged downloaded bundle may be the cause (its loader only says
    /// what it could not find). The first time, the data folder is checked against the local list;
    /// damaged copies are named in the log and deleted, and the boot runs again, so the packaged copy
    /// serves, or the update downloads the bundle again when online. If the boot fails after that,
    /// the failure names the deleted bundles.
    /// </summary>
    private void OnStartGameFailed()
    {
        if (!_contentChecked)
        {
            _contentChecked = true;
            StartRoutine(CheckDownloadedContent());
            return;
        }
        if (_droppedBundles is { Count: > 0 } dropped)
        {
            string message = "The downloaded bundle(s) " + string.Join(", ", dropped)
                + " were damaged and have been deleted; connect to the network so the game can download them again.";
            Log.Error(message);
            BootFailure.Report(message);
        }
    }

    /// <summary>The game started: a later failure gets its own check.</summary>
    private void OnStartGameSucceeded()
    {
        _contentChecked = false;
        _droppedBundles = null;
    }

    private IEnumerator CheckDownloadedContent()
    {
        string data = Util.CombinePath(AppInfo.Current.PersistentDataPath, Const.kLocalRootName);
        var check = DownloadedContentCheck.FindBad(data);
        while (!check.IsCompleted)
            yield return null;
        if (check.IsFaulted)
        {
            Log.Error("Cannot check the downloaded content in " + data + ": " + check.Exception?.GetBaseException().Message);
            yield break;
        }
        var bad = check.Result;
        if (bad.Count == 0)
        {
            Log.Info("The downloaded content matches its list");
            yield break;
        }
        if (!DownloadedContentCheck.Drop(data, bad))
            yield break;
        _droppedBundles = bad.Select(b => b.Key).ToList();
        StartReloadGame();
    }
}

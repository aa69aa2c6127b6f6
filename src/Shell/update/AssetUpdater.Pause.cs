using System.Collections;
using VyxShell.Engine;

namespace Framework;

public sealed partial class AssetUpdater
{
    /// <summary>Stops what is running, saves partial work and runs <see cref="CheckUpdate"/> again
    /// (retries and resumes). Start it on the updater: <c>StartRoutine(Reinvoke())</c>.</summary>
    public IEnumerator Reinvoke()
    {
        if (dataPath.Length == 0)
        {
            // Init never ran: run it instead.
            StopAllRoutines();
            isDone = false;
            isError = false;
            updateInfo.error = UpdateError.None;
            StartRoutine(Init());
            yield break;
        }
        Log.Info(updateInfo.state.ToString());
        if (updateInfo.state == UpdateState.Updating)
        {
            SaveProgress();
            updateInfo.state = UpdateState.GenNeedUpdateList;
        }
        StopAllRoutines();
        isDone = false;
        isError = false;
        updateInfo.error = UpdateError.None;
        if (!PrepareFolder(tempPath, wipe: false) || !PrepareFolder(dataPath, wipe: false))
            yield break;
        StartRoutine(CheckUpdate());
    }

    /// <summary>Starts <see cref="Reinvoke"/> on the updater.</summary>
    public void StartReinvoke() => StartRoutine(Reinvoke());

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            Suspend();
            return;
        }
        updateInfo.isPause = false;
        StartReinvoke();
    }

    /// <summary>Quitting is handled as a pause: running downloads keep their partial data.</summary>
    protected override void OnQuit() => Suspend();

    protected override void OnDestroy()
    {
        if (updateInfo.state == UpdateState.Updating)
            Suspend();
        if (_instance == this)
            _instance = null;
    }

    void Suspend()
    {
        updateInfo.isPause = true;
        if (updateInfo.state == UpdateState.Updating)
        {
            SaveProgress();
            updateInfo.state = UpdateState.GenNeedUpdateList;
        }
        StopAllRoutines();
    }
}

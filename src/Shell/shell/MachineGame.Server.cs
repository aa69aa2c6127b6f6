using System.Collections;
using Framework;

public sealed partial class MachineGame
{
    /// <summary>
    /// The routine of StateLoadServerState: the extra information and the server state. When the boot
    /// waits in that state it goes on to StateGetUpdateInfo afterwards; started again by a script once the
    /// boot has moved on, it only refreshes the information (and still stops a closed server).
    /// </summary>
    public IEnumerator RequireServerState() =>
        ServerStatus.RequireServerState(() => ContinueBoot(StartUpState.StateLoadServerState, StartUpState.StateGetUpdateInfo));

    /// <summary>
    /// The routine of StateGetUpdateInfo: the update information (kept in GlobalSettings.UpdateInfo). When
    /// the boot waits in that state it goes on to StateCheckUpdate afterwards; started again by a script it
    /// only refreshes the information.
    /// </summary>
    public IEnumerator RequireUpdateInfo() =>
        ServerStatus.RequireUpdateInfo(() => ContinueBoot(StartUpState.StateGetUpdateInfo, StartUpState.StateCheckUpdate),
            text => GlobalSettings.UpdateInfo = text);

    // A routine that finishes after the boot left its state must not start the later states a second time.
    private void ContinueBoot(StartUpState waitingIn, StartUpState next)
    {
        if (_curState == waitingIn && !IsGone)
            SwitchState(next);
    }
}

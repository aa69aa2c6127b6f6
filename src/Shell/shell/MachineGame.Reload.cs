using System.Collections;
using Framework;
using VyxShell.Engine;

public sealed partial class MachineGame
{
    /// <summary>Root of the tweening library, kept over a reload like the start scene's own roots.</summary>
    public const string TweenRootName = "TweenRoot";

    /// <summary>Active roots with these names survive a reload.</summary>
    public static readonly IReadOnlyList<string> KeptRootNames = ["Main Script", "EventSystem", TweenRootName, "login_canvas"];

    private bool _reloading;

    /// <summary>True while a reload waits for the old game to be gone.</summary>
    public bool IsReloading => _reloading;

    /// <summary>Starts <see cref="ReloadGame"/> on this behaviour; a reload already running is not started twice.</summary>
    public void StartReloadGame()
    {
        if (_reloading)
        {
            Log.Warning("ReloadGame: a reload is already running");
            return;
        }
        StartRoutine(ReloadGame());
    }

    /// <summary>
    /// Throws the running game away and boots again in this process: hides the dialog, collects the script
    /// state, closes the default connection, destroys every active root but the kept ones, waits until
    /// they are gone, clears the old resource manager and enters <see cref="StartUpState.StateStart"/>.
    /// </summary>
    public IEnumerator ReloadGame()
    {
        _reloading = true;
        try
        {
            csConfirm?.Hide();
            var game = Game.Instance;
            if (game?.luaEngine is { IsRunning: true } host) host.GCCollect();
            game?.networkManager?.GetSocket(NetworkManager.DefaultSocketName)?.Close();

            var doomed = new List<SceneObject>();
            foreach (var root in World.RootObjects.ToArray())
            {
                if (!root.ActiveSelf || root.IsDestroyed || root.Parent is not null || KeptRootNames.Contains(root.Name)) continue;
                doomed.Add(root);
                SceneObject.Destroy(root);
            }
            yield return null;
            while (doomed.Any(o => !o.IsGone)) yield return null;

            game?.resourceManager?.ForceClearAll();
        }
        finally
        {
            _reloading = false;
        }
        SwitchState(StartUpState.StateStart);
    }
}

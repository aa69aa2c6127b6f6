using Framework;
using VyxShell.Engine;

/// <summary>
/// The minimal entry point: creates the framework root and starts the scripts at once, with no server
/// check and no update. <see cref="MachineGame"/> derives from it and replaces its behaviour.
/// </summary>
public class Main : Behaviour
{
    protected override void OnCreate()
    {
        Log.Info("Main cs awake!");
        InitGame();
    }

    protected override void OnStart() => Log.Info("Main cs start!");

    /// <summary>Creates the persistent object "Game" with the framework root and starts its script host.</summary>
    public virtual void InitGame()
    {
        var go = new SceneObject("Game");
        SceneObject.DontDestroyOnLoad(go);
        go.AddComponent<Game>().startScript();
    }
}

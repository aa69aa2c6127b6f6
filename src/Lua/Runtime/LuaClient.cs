using VyxShell.Engine;

namespace VyxShell.Lua;

/// <summary>
/// Base of a script host behaviour: owns one state, its looper and the scripts' scene-load handler.
/// Start-up runs inside OnCreate: becomes <see cref="Instance"/>, <see cref="InitLoader"/>, creates the
/// state (<see cref="OpenLuaSocket"/> decides on sockets), <see cref="Bind"/>, <see cref="LoadLuaFiles"/>
/// (default: bootstrap, looper on the same object, "Main.lua", remember "OnLevelWasLoaded", call "Main").
/// Each scene load calls the remembered handler with the build index. On destroy: "OnApplicationQuit"
/// (silently skipped when absent), release, destroy the looper, dispose the state.
/// </summary>
public class LuaClient : Behaviour
{
    private LuaFunction? levelLoaded;
    private World? subscribed;

    /// <summary>The current client (the last one created that is not destroyed).</summary>
    public static LuaClient? Instance { get; private set; }

    public LuaState? LuaState { get; private set; }

    public LuaLooper? Looper { get; private set; }

    /// <summary>Whether the state opens socket.core and mime.core.</summary>
    protected virtual bool OpenLuaSocket => false;

    /// <summary>The file-reading utility for the state.</summary>
    protected virtual LuaFileReader InitLoader() => LuaFileReader.Instance;

    /// <summary>Registers the class bindings (after the libraries are open, with an empty stack).</summary>
    protected virtual void Bind()
    {
    }

    /// <summary>Finishes start-up; overrides add search paths and then call the base.</summary>
    protected virtual void LoadLuaFiles() => OnLoadFinished();

    protected virtual void OnLoadFinished()
    {
        LuaState!.Start();
        StartLooper();
        StartMain();
    }

    protected virtual void StartLooper() => Looper = LuaLooper.Attach(SceneObject, LuaState!);

    protected virtual void StartMain()
    {
        LuaState!.DoFile("Main.lua");
        BootTimeline.Mark("Main.lua loaded");
        levelLoaded = LuaState.GetFunction("OnLevelWasLoaded", false);
        using LuaFunction? main = LuaState.GetFunction("Main");
        main?.Call();
        BootTimeline.Mark("Main() returned");
    }

    /// <summary>Detaches the looper: the scripts' per-frame events stop (their routines go on).</summary>
    public void Pause()
    {
        if (Looper is not null) Looper.Enabled = false;
    }

    public void Resume()
    {
        if (Looper is not null) Looper.Enabled = true;
    }

    protected override void OnCreate()
    {
        Instance = this;
        LuaFileReader reader = InitLoader();
        LuaState = new LuaState(new LuaStateOptions { FileReader = reader, OpenSockets = OpenLuaSocket });
        BootTimeline.Mark("Lua state open");
        Bind();
        BootTimeline.Mark("Lua classes bound");
        subscribed = World;
        subscribed.SceneLoaded += OnLevelLoaded;
        try
        {
            LoadLuaFiles();
        }
        catch (LuaException e)
        {
            LuaState.LogScriptError("Lua start-up: ", e);
        }
    }

    private void OnLevelLoaded(int buildIndex)
    {
        if (levelLoaded is not { IsAlive: true } fn) return;
        try
        {
            fn.Call(buildIndex);
        }
        catch (LuaException e)
        {
            LuaState.LogScriptError("OnLevelWasLoaded: ", e);
        }
    }

    protected override void OnDestroy()
    {
        if (subscribed is not null) subscribed.SceneLoaded -= OnLevelLoaded;
        subscribed = null;
        if (LuaState is { IsDisposed: false } s)
        {
            try
            {
                using LuaFunction? quit = s.GetFunction("OnApplicationQuit", false);
                quit?.Call();
            }
            catch (LuaException e)
            {
                LuaState.LogScriptError("OnApplicationQuit: ", e);
            }
            levelLoaded?.Dispose();
            levelLoaded = null;
            if (Looper is not null) SceneObject.Destroy(Looper);
            Looper = null;
            s.Dispose();
            // destroyed from inside one of its own calls: the state closes when that call has returned,
            // or at the start of the next frame when the call came in through a path that is not counted
            if (s.ClosePending) World.Post(() => s.FinishPendingClose());
        }
        if (Instance == this) Instance = null;
    }
}

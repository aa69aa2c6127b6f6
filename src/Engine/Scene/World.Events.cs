namespace VyxShell.Engine;

public sealed partial class World
{
    private readonly Dictionary<string, SceneEntry> scenes = new(StringComparer.Ordinal);
    private string? pendingScene;
    private bool quitPending;

    private readonly record struct SceneEntry(string Name, int BuildIndex, Action<World> Build);

    /// <summary>Raised after a scene was built, with its build index.</summary>
    public event Action<int>? SceneLoaded;

    /// <summary>Raised with <see cref="RaiseLowMemory"/> for listeners outside the scene (caches).</summary>
    public event Action? LowMemory;

    /// <summary>Raised when quitting starts, before behaviours get OnQuit.</summary>
    public event Action? Quitting;

    public string? ActiveSceneName { get; private set; }

    public int ActiveSceneBuildIndex { get; private set; } = -1;

    /// <summary><see cref="Quit"/> was called (the quit runs at the end of the frame when called during one).</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The quit ran: OnQuit delivered and every object destroyed; Step does nothing more.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Registers a named scene: <paramref name="build"/> creates its objects.</summary>
    public void RegisterScene(string name, int buildIndex, Action<World> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        scenes[name] = new SceneEntry(name, buildIndex, build);
    }

    public bool HasScene(string name) => scenes.ContainsKey(name);

    /// <summary>
    /// Loads a registered scene: destroys every non-persistent root (OnDisable/OnDestroy run), builds
    /// the scene, then raises <see cref="SceneLoaded"/> and OnSceneLoaded on every enabled behaviour.
    /// Called during a frame, the load happens at the end of that frame. Returns false (and logs an
    /// error) for an unknown name.
    /// </summary>
    public bool LoadScene(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!scenes.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered.");
            return false;
        }
        if (inStep)
            pendingScene = name;
        else
            LoadSceneNow(scenes[name]);
        return true;
    }

    public bool LoadScene(int buildIndex)
    {
        foreach (var s in scenes.Values)
        {
            if (s.BuildIndex == buildIndex)
                return LoadScene(s.Name);
        }
        Log.Error($"No scene has build index {buildIndex}.");
        return false;
    }

    private void LoadSceneNow(SceneEntry scene)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        current = this;
        DestroyAllNow(keepPersistent: true);
        ActiveSceneName = scene.Name;
        ActiveSceneBuildIndex = scene.BuildIndex;
        try
        {
            scene.Build(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        try
        {
            SceneLoaded?.Invoke(scene.BuildIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        RunHooks(live, new SceneLoadedCall(scene.BuildIndex));
    }

    /// <summary>Delivers OnFocus to every enabled behaviour.</summary>
    public void RaiseFocus(bool hasFocus)
    {
        current = this;
        RunHooks(live, new FocusCall(hasFocus));
    }

    /// <summary>Delivers OnPause to every enabled behaviour.</summary>
    public void RaisePause(bool paused)
    {
        current = this;
        RunHooks(live, new PauseCall(paused));
    }

    /// <summary>Raises <see cref="LowMemory"/>, then OnLowMemory on every enabled behaviour.</summary>
    public void RaiseLowMemory()
    {
        current = this;
        try
        {
            LowMemory?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        RunHooks(live, default(LowMemoryCall));
    }

    /// <summary>
    /// Quits: OnQuit on every enabled behaviour, the preference store saved, then every object
    /// destroyed. Called during a frame, it runs at the end of that frame.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        if (inStep)
            quitPending = true;
        else
            QuitNow();
    }

    private void QuitNow()
    {
        if (IsQuitting || IsDisposed)
            return;
        current = this;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        RunHooks(live, default(QuitCall));
        SavePrefs();
        DestroyAllNow(keepPersistent: false);
        IsQuitting = true;
    }

    private void EndOfFrameRequests()
    {
        if (pendingScene is { } name)
        {
            pendingScene = null;
            if (scenes.TryGetValue(name, out var s))
                LoadSceneNow(s);
        }
        SavePrefs();
        if (quitPending)
        {
            quitPending = false;
            QuitNow();
        }
    }

    private void SavePrefs() => (prefs ?? Prefs.DefaultIfCreated)?.SaveIfDirty();
}

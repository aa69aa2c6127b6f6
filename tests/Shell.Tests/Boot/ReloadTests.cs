/*
 * Checks that a reload replaces the running game within one process. Each test boots a kit once,
 * asks for a reload by a different route and steps more frames with Boot(20), since the request
 * itself only starts the work. References taken before the reload are then compared with the new
 * pass, and the fixture's log lines show how often Main ran.
 */
using Framework;
using VyxShell.Engine;
using VyxShell.Lua;

namespace VyxShell.Shell.Tests.Boot;

[Collection("AppInfo")]
public sealed class ReloadTests
{
    [Fact]
    public void A_reload_throws_the_game_away_and_boots_again_in_the_same_process()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        // These references are taken now because Game.Instance and the machine's fields point at
        // new objects after the reload.
        var oldGame = Game.Instance!;
        var oldHost = oldGame.luaEngine!;
        var oldState = oldHost.LuaState!;
        var oldRm = oldGame.resourceManager!;
        var oldPool = kit.Machine.templatePoolManager!;
        var oldSocket = oldGame.networkManager!.GetSocket(NetworkManager.DefaultSocketName);
        var pooledTable = Tool.NewLuaEmptyTable();
        Assert.Same(oldState, pooledTable.State);

        // Two roots that differ only in being active: the reload destroys this one and keeps the
        // inactive one.
        var scratch = new SceneObject("Scratch");
        var parked = new SceneObject("Parked");
        parked.SetActive(false);
        kit.Dialog.SetButtonLabel("OK", "Cancel");
        kit.Dialog.Show("Open", "while reloading", () => { }, null);
        Assert.True(kit.Dialog.SceneObject.ActiveSelf);

        Tool.ReloadGame();
        Assert.True(kit.Machine.IsReloading);
        Assert.False(kit.Dialog.SceneObject.ActiveSelf); // hidden at once
        kit.Boot(20);

        // the old pass is gone, its Lua state closed after "OnApplicationQuit"; a new pass runs "Main"
        Assert.True(oldGame.IsGone && oldHost.IsGone && scratch.IsGone && oldPool.IsGone);
        Assert.True(oldState.IsDisposed);
        Assert.Empty(oldRm._loadedAssets);
        Assert.Empty(oldRm._loadedAssetBundles);
        // GetSocket may give null here, in which case there is nothing to check.
        if (oldSocket is not null) Assert.True(oldSocket.IsGone);
        // A single quit between the two Main lines proves the order: the old scripts are told
        // before the new ones start.
        Assert.Equal(["fixture: Main", "fixture: quit", "fixture: Main"],
            kit.Logs.Entries.Select(e => e.Message).Where(m => m.StartsWith("fixture: ", StringComparison.Ordinal)));
        var game = Game.Instance!;
        Assert.NotSame(oldGame, game);
        Assert.NotSame(oldState, game.luaEngine!.LuaState);
        Assert.True(kit.Lua<bool>("mainRan"));
        Assert.NotSame(oldPool, kit.Machine.templatePoolManager);

        // what survives: the kept roots, inactive roots (the dialog among them), one crash-report component
        Assert.False(kit.MainScript.IsDestroyed || kit.LoginCanvas.IsDestroyed || parked.IsDestroyed || kit.Dialog.IsDestroyed);
        Assert.NotNull(SceneObject.Find("EventSystem"));
        Assert.Same(kit.Machine, MachineGame.Instance);
        Assert.Single(kit.MainScript.GetComponents<CrashReportStartup>());
        // The first pass leaves (1, 0); the second disables and enables the object once, giving
        // 1+1 and 0+1.
        Assert.Equal((2, 1), (kit.RepairProbe.Enables, kit.RepairProbe.Disables)); // toggled on the second pass

        // no table of the closed state is handed out again
        Assert.False(pooledTable.IsAlive);
        // Table pooling is static and outlives the Lua state, so a stale entry would hand scripts
        // a table of a closed state.
        var fresh = Tool.NewLuaEmptyTable();
        Assert.Same(game.luaEngine.LuaState, fresh.State);
        Assert.All(Tool.cacheTables, t => Assert.Same(game.luaEngine.LuaState, t.State));
        Assert.Null(BootFailure.Last);
    }

    [Fact]
    public void A_second_reload_request_while_one_runs_is_ignored()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        kit.Machine.StartReloadGame();
        kit.Machine.StartReloadGame();
        kit.Boot(20);
        // One Main from the first boot and one from the reload; a third would mean that the second
        // request had run as well.
        Assert.Equal(2, kit.Lines("fixture: Main").Count);
        Assert.Contains(kit.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("already running"));
    }

    [Fact]
    public void Scripts_can_reload_and_the_reload_runs_after_the_call_returns()
    {
        using var kit = new BootKit().Scene();
        kit.Boot();
        var first = Game.Instance;
        // The call comes from inside the Lua state that the reload will close, so the teardown has
        // to wait for later frames; closing it at once would pull the state from under the running
        // script.
        Game.Instance!.luaEngine!.LuaState!.DoString("Tool.ReloadGame()");
        kit.Boot(20);
        Assert.NotSame(first, Game.Instance);
        Assert.Equal(2, kit.Lines("fixture: Main").Count);
        Assert.Equal(0, kit.Logs.Count(LogLevel.Error) + kit.Logs.Count(LogLevel.Exception));
    }
}

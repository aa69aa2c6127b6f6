/*
 * Boots the whole shell on content broken in one chosen way and checks that the failure is logged,
 * raised through BootFailure.Failed and kept in BootFailure.Last. Faults in scripts are written
 * into the sources before kit.Scene, while faults in bundles are made to the packaged files after
 * it. The last two tests replace the configuration bundle itself, to cover circular dependencies
 * and keys that point outside the content folders.
 */
using Framework;
using Framework.Resource;
using VyxShell.ContentBuilder.Bundles;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Boot;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.Script;

/// <summary>Broken content stops the boot with the error logged and reported for the error screen.</summary>
[Collection("AppInfo")]
public sealed class BootFailureTests
{
    /// <summary>
    /// Each row pairs a kind, understood by Break or Damage, with text the error must contain. A
    /// missing script, a missing bundle and a corrupted bundle all surface as the same failure to
    /// open Main.lua.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "no-main", "cannot open Main.lua" },
        { "syntax", "game/hud.lua:2:" },
        { "runtime", "boom in Main" },
        { "no-main-function", "Lua function Main not exists" },
        { "missing-bundle", "cannot open Main.lua" },
        { "corrupted-bundle", "cannot open Main.lua" },
    };

    private static void Break(string kind, BootKit kit)
    {
        var c = kit.Content;
        switch (kind)
        {
            case "no-main":
                File.Delete(c.Content + "/Assets/LuaBundle/Main.lua");
                c.Source("Assets/LuaBundle/Other.lua", "x = 1");
                break;
            case "syntax":
                c.Options = new() { CompileScripts = false }; // the builder refuses it; content built elsewhere may not
                // The parameter list is never closed on the second line of the script, which is
                // where the expected game/hud.lua:2: comes from.
                c.Source("Assets/LuaBundle/game/hud.lua", "local hud = {}\nfunction hud.open( return hud\n");
                break;
            case "runtime":
                c.Source("Assets/LuaBundle/Main.lua", "function Main() error('boom in Main') end");
                break;
            case "no-main-function":
                // This script loads without error but defines no Main, so the boot fails only when
                // it looks for the function.
                c.Source("Assets/LuaBundle/Main.lua", "x = 1");
                break;
        }
    }

    /// <summary>
    /// Acts on the two bundle kinds only; for the script kinds the packaged file stays as built.
    /// </summary>
    private static void Damage(string kind, BootKit kit)
    {
        string bundle = kit.Content.Packaged + "/assets/luabundle/luabundle_ab";
        if (kind == "missing-bundle") File.Delete(bundle);
        if (kind == "corrupted-bundle")
        {
            var bytes = File.ReadAllBytes(bundle);
            // Changes bytes 0, 7, 14 and so on. XOR with a non-zero value always alters a byte, so
            // the damage is spread through the whole file.
            for (int i = 0; i < bytes.Length; i += 7) bytes[i] ^= 0x5A;
            File.WriteAllBytes(bundle, bytes);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_scripts_and_bundles_stop_the_boot_with_the_error(string kind, string expected)
    {
        using var kit = new BootKit();
        Break(kind, kit);
        kit.Scene();
        Damage(kind, kit);
        BootError? shown = null;
        void OnFailed(BootError e) => shown = e;
        // The event is static, so the handler must come off in the finally block even when the
        // boot throws, or it would still be called during later tests.
        BootFailure.Failed += OnFailed;
        try
        {
            kit.Boot();
        }
        finally
        {
            BootFailure.Failed -= OnFailed;
        }
        Assert.NotNull(shown);
        Assert.Contains(expected, shown.Message);
        Assert.Same(shown, BootFailure.Last);
        Assert.Contains(kit.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(expected));
        // A script error must carry a Lua traceback, either in the error itself or, when that has
        // none, somewhere in the log.
        if (kind is "syntax" or "runtime") Assert.Contains("stack traceback", shown.Traceback ?? e(kit));
        Assert.False(kit.Lua<bool>("mainRan == true"));

        // the pass can be thrown away and booted again
        Tool.ReloadGame();
        kit.Boot(20);
        Assert.NotNull(BootFailure.Last); // the same content fails the same way
    }

    /// <summary>
    /// Joins the logged messages into one text, so the traceback can be searched for across
    /// entries.
    /// </summary>
    private static string e(BootKit kit) => string.Join('\n', kit.Logs.Entries.Select(x => x.Message));

    [Fact]
    public void A_mutual_dependency_in_the_configuration_stops_the_boot_before_the_scripts()
    {
        using var kit = new BootKit().Scene();
        var cfg = new BundleWriter(ResourceManager.CfgBundleKey);
        cfg.AddText("luabundle_cfg.txt", "[AssetToBundle]assets/luabundle/main.lua.bytes=luabundle_ab\n");
        // The two bundles name each other. Short names in this text gain the folder prefix, so
        // a_ab appears in the error as assets/patchresource/a_ab.
        cfg.AddText("patchresource_cfg.txt", "[DependBundle]a_ab=b_ab\n[DependBundle]b_ab=a_ab\n");
        cfg.AddText("shaderbundle_cfg.txt", "");
        cfg.Write(kit.Content.Packaged + "/" + ResourceManager.CfgBundleKey);
        kit.Boot();
        const string message = "AssetBundle存在相互依赖，这是禁止的。assets/patchresource/b_ab <=> assets/patchresource/a_ab";
        Assert.Equal(message, BootFailure.Last?.Message);
        Assert.Contains(kit.Logs.Entries, e => e.Level == LogLevel.Error && e.Message == message);
        Assert.Null(Game.Instance!.luaEngine); // the script host never started
        Assert.Empty(kit.Lines("fixture: Main"));
    }

    [Fact]
    public void Bundle_keys_from_the_configuration_never_leave_the_content_folders()
    {
        using var kit = new BootKit().Scene();
        var cfg = new BundleWriter(ResourceManager.CfgBundleKey);
        // The key climbs out of the content folder with ../ segments. It is refused with a logged
        // error, and the boot then fails because Main.lua has no bundle to come from.
        cfg.AddText("luabundle_cfg.txt", "[AssetToBundle]assets/luabundle/main.lua.bytes=../../../outside_ab\n");
        cfg.AddText("patchresource_cfg.txt", "");
        cfg.AddText("shaderbundle_cfg.txt", "");
        cfg.Write(kit.Content.Packaged + "/" + ResourceManager.CfgBundleKey);
        kit.Boot();
        Assert.Contains("cannot open Main.lua", BootFailure.Last?.Message);
        Assert.Contains(kit.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("refused bundle key"));
    }
}

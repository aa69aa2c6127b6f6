/*
 * Checks the Lua module `game.battle`, which plays a battle over many frames, against
 * `game.battlerules`, which computes one from a seed in a single call. Each test boots its own
 * `Demo`, moves it on by a fixed number of frames and reads the outcome from Lua state or from
 * scene objects. `Simulate` returns the winner first and then one log line per blow, and the scene
 * test brings the played battle into the same form so that both compare as arrays. Each test ends
 * by requiring that no error was logged since the boot.
 */
using Framework.UI;
using Framework;
using VyxShell.Engine;
using Demo = VyxShell.Shell.Tests.Boot.DemoContentTests.Demo;

namespace VyxShell.Shell.Tests.Boot;

/// <summary>
/// The demo's battle on the boot fixture: the rules replay a seed exactly, the scene plays the same
/// battle the rules compute (every blow applied once, on its hit event), and a battle started from the
/// lobby's BATTLE button pauses, reaches its results screen and goes back to the lobby with the reward.
/// </summary>
[Collection("AppInfo")]
public sealed class BattleDemoTests
{
    /// <summary>
    /// Lua source, not C# data: two table literals that are pasted as the last two arguments of
    /// `simulate`.
    /// </summary>
    private const string Teams = "{'Ember','Grove','Tide'}, {'Volt','Shade','Frost'}";

    /// <summary>
    /// `simulate` returns two values, so a Lua closure joins them with line breaks into the one
    /// string that the kit can hand back. After the split, element 0 is the winner and the blows
    /// start at element 1.
    /// </summary>
    private static string[] Simulate(Demo demo, int seed, string teams = Teams) =>
        demo.Kit.Lua<string>($"(function() local w, log = require('game.battlerules').simulate({seed}, {teams}) return w .. '\\n' .. table.concat(log, '\\n') end)()")
            .Split('\n');

    [Fact]
    public void A_seed_replays_the_same_battle_and_other_seeds_differ()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "still=1");
        var first = Simulate(demo, 4242);
        Assert.Equal(first, Simulate(demo, 4242));
        // The winner takes one element, so more than 12 elements means at least 12 blows.
        Assert.True(first.Length > 12, $"a battle of {first.Length - 1} blows");
        Assert.Contains(first[0], new[] { "1", "2" });
        Assert.Contains(first, l => l.EndsWith(" ko"));
        // Each battle is joined into one string because `Distinct` would compare arrays by
        // reference and find them different even with equal content.
        var others = new[] { 1, 7, 99, 31337 }.Select(s => string.Join("\n", Simulate(demo, s))).ToList();
        Assert.Equal(others.Count, others.Distinct().Count());
        // seeds out of range still give a working source, the same one each time
        Assert.Equal(Simulate(demo, 0), Simulate(demo, 0));
        Assert.Equal(Simulate(demo, -5), Simulate(demo, -5));
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void Effects_without_a_life_of_their_own_show_then_fade_out_and_go_back_to_the_pool()
    {
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "still=1");
        Assert.True(demo.Kit.Lua<bool>("(function() aura = require('game.battlefx').heal(SceneObject.Find('Lobby')) return aura ~= nil end)()"));
        var aura = SceneObject.Find("HealAura")!;
        var ring = aura.GetComponentInChildren<SpriteRenderer>()!;
        var motes = aura.GetComponentsInChildren<ParticleSystemRenderer>().First();
        // Both times are read from the script, so the test follows a change of them. Frames are
        // counted at 60 a second: a hold of 1.5 would step 90 - 2 = 88 frames and stop just before
        // the fade.
        float hold = demo.Kit.Lua<float>("require('game.battlefx').TEMPLATES.heal.hold");
        float fade = demo.Kit.Lua<float>("require('game.battlefx').FADE");
        demo.Kit.Step((int)(hold * 60) - 2);
        Assert.Equal((1f, false), (ring.Color.A, motes.HasPropertyBlock)); // whole while it shows
        // Uses up the two frames left of the hold and then half the fade; a fade of 0.5 gives 15 +
        // 2 = 17 frames.
        demo.Kit.Step((int)(fade * 60 / 2) + 2);
        var block = new MaterialPropertyBlock();
        motes.GetPropertyBlock(block);
        // The particles take their alpha from a property block and the sprite from its colour, so
        // the two must agree for the effect to fade as a whole.
        float alpha = block.GetFloat("CustomAlpha");
        Assert.InRange(alpha, 0.3f, 0.7f); // half-way through the fade
        Assert.Equal(alpha, ring.Color.A, 3);
        demo.Kit.Step((int)(fade * 60 / 2) + 2);
        Assert.False(aura.ActiveSelf); // back in the pool, whole for its next spawn
        Assert.Equal((1f, false), (ring.Color.A, motes.HasPropertyBlock));
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void A_reload_mid_battle_leaves_only_the_new_passs_battle()
    {
        using var demo = new Demo(SystemLanguage.English, "start=battle", "seed=5");
        demo.Kit.Step(120);
        Assert.NotNull(SceneObject.Find("BattleStage"));
        Tool.ReloadGame();
        demo.Kit.Boot(20);
        demo.Kit.Step(10);
        // Counts the roots instead of using `Find`, which returns one object and would not show a
        // second stage left by the old pass.
        Assert.Single(demo.Kit.World.RootObjects, r => r.Name == "BattleStage" && !r.IsGone);
        Assert.Single(demo.Kit.World.RootObjects.SelectMany(r => r.GetComponentsInChildren<Canvas>()), c => c.SceneObject.Transform.Find("Battle") is not null);
        Assert.Equal(6, SceneObject.Find("BattleStage")!.GetComponentsInChildren<GameBase.Character>().Count());
        // The log capture spans both passes, and the launch arguments outlive the reload, so the
        // same seed is opened twice.
        Assert.Equal(2, demo.Kit.Lines("Battle: open, seed 5").Count);
        Assert.Empty(demo.Problems());
    }

    [Fact]
    public void The_battle_scene_plays_the_rules_battle_pauses_and_returns_to_the_lobby_with_the_reward()
    {
        // The seed given here is the one passed to `Simulate` below; the two must stay equal.
        using var demo = new Demo(SystemLanguage.English, "start=lobby", "seed=4242", "battlespeed=3");
        var lobby = demo.Lobby;
        string coinsBefore = Demo.Label(lobby, "TopBar/Coins/Amount").Text;
        demo.Click(lobby, "Center/BattleButton");
        Assert.False(lobby.ActiveSelf);
        var scene = SceneObject.Find("Battle") ?? throw new Xunit.Sdk.XunitException("no battle after BATTLE");
        var stage = SceneObject.Find("BattleStage")!;
        Assert.Equal(6, stage.GetComponentsInChildren<GameBase.Character>().Count());

        demo.Kit.Step(200);
        int blows = demo.Kit.Lua<int>("#require('game.battle').state().log");
        Assert.True(blows > 0, "blows land within the first seconds");
        demo.Click(scene, "PauseButton");
        Assert.True(Demo.At(scene, "Paused").ActiveSelf);
        // The pause lasts longer than the 200 frames in which blows landed before, so an unchanged
        // log length shows that the fight stands still.
        demo.Kit.Step(300);
        Assert.Equal(blows, demo.Kit.Lua<int>("#require('game.battle').state().log"));
        demo.Click(scene, "PauseButton");
        Assert.False(Demo.At(scene, "Paused").ActiveSelf);

        // Steps in blocks of 200 frames, at most 60 times, so a battle that never ends fails after
        // 12,000 frames instead of hanging.
        for (int i = 0; i < 60 && !demo.Kit.Lua<bool>("require('game.battle').state().results"); i++) demo.Kit.Step(200);
        Assert.True(demo.Kit.Lua<bool>("require('game.battle').state().results"), "the battle reached its results screen");
        var played = demo.Kit.Lua<string>("require('game.battle').state().winner .. '\\n' .. table.concat(require('game.battle').state().log, '\\n')").Split('\n');
        // The line-ups come from the played battle's own state, so the rules are run on the same
        // heroes that the scene used.
        Assert.Equal(Simulate(demo, 4242, "require('game.battle').state().team, require('game.battle').state().foes"), played);
        var card = Demo.At(scene, "Results/Card");
        Assert.Equal(played[0] == "1" ? "VICTORY" : "DEFEAT", Demo.Label(card, "Title").Text);
        demo.Kit.Step(120); // the rewards count up
        // The label carries a sign and thousands separators: "+1,200" is read as 1200.
        int reward = int.Parse(Demo.Label(card, "Reward1/Amount").Text.TrimStart('+').Replace(",", ""));
        Assert.True(reward > 0);
        // the log names the heroes in their team's colour
        Assert.Contains(demo.Kit.Lua<string>("table.concat(require('game.battle').state().markup, '\\n')").Split('\n'),
            l => l.StartsWith("#C(7FD8FFFF)") || l.StartsWith("#C(FF8A6BFF)"));

        demo.Click(card, "LobbyButton");
        // Leaving removes the battle's two roots, while the lobby was only hidden and is the same
        // object as before.
        Assert.Null(SceneObject.Find("Battle"));
        Assert.Null(SceneObject.Find("BattleStage"));
        Assert.True(lobby.ActiveSelf);
        int before = int.Parse(coinsBefore.Replace(",", "")), after = int.Parse(Demo.Label(lobby, "TopBar/Coins/Amount").Text.Replace(",", ""));
        Assert.Equal(before + reward, after);
        Assert.Single(demo.Kit.Lines("Battle: back to the lobby"));
        Assert.Empty(demo.Problems());
    }
}

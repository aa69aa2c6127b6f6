/*
 * Checks the static settings, the server clock, the quality switch and a few constant tables
 * without booting the shell. A bare World reads its real time from _clock, so a test moves time by
 * changing that field. GlobalSettings is static, so it is reset before and after each test.
 */
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Boot;

[Collection("AppInfo")]
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// The world's lambda reads this field on each call, so adding to it moves the clock at once.
    /// </summary>
    private double _clock = 5;
    private readonly World _world;

    public SettingsTests()
    {
        GlobalSettings.Reset();
        _world = new World(new WorldOptions { RealClock = () => _clock });
    }

    public void Dispose()
    {
        _world.Dispose();
        GlobalSettings.Reset();
    }

    public sealed class QualityProbe : Behaviour
    {
        /// <summary>
        /// Keeps each message received, so a test can tell one delivery from two as well as see the
        /// value.
        /// </summary>
        public readonly List<bool> Got = new();

        public void SetQuality(bool high) => Got.Add(high);
    }

    [Fact]
    public void The_server_clock_runs_on_from_the_stored_time()
    {
        Assert.Equal(5, GlobalSettings.GetServerTm(), 3); // before any SetServerTm it counts from 0 at start-up
        GlobalSettings.SetServerTm(1000);
        // The clock goes from 5 to 15, so ten seconds are added to the stored 1000; the last
        // argument of Equal compares to three decimals.
        _clock += 10;
        Assert.Equal(1010, GlobalSettings.GetServerTm(), 3);
    }

    [Fact]
    public void The_quality_switch_messages_tagged_trees_only_on_a_change()
    {
        var tagged = new SceneObject("Effect") { Tag = GlobalSettings.QualityEffectTag };
        var own = tagged.AddComponent<QualityProbe>();
        // Tagged itself and also below a tagged parent, so it could be reached twice: through the
        // parent's tree and on its own.
        var nested = new SceneObject("Nested", tagged) { Tag = GlobalSettings.QualityEffectTag };
        var child = nested.AddComponent<QualityProbe>();
        var other = new SceneObject("Other").AddComponent<QualityProbe>();

        GlobalSettings.SetHighQuality(true); // already true: nothing
        Assert.Empty(own.Got);
        GlobalSettings.SetHighQuality(false);
        Assert.False(GlobalSettings.IsHighQuality());
        Assert.Equal([false], own.Got);
        Assert.Equal([false], child.Got); // once, though its own object is tagged too
        Assert.Empty(other.Got);
    }

    [Fact]
    public void Login_values_are_plain_stores_and_the_tracker_counts()
    {
        // Null and 0 are the values after the reset in the constructor, so this also depends on no
        // other test's login surviving.
        Assert.Null(GlobalSettings.UserName);
        Assert.Equal(0, GlobalSettings.ServerIndex);
        GlobalSettings.UserName = "ann";
        GlobalSettings.ServerIndex = 3;
        Assert.Equal(("ann", 3), (GlobalSettings.UserName, GlobalSettings.ServerIndex));

        var tracker = new SceneObject("T").AddComponent<BehaviourTracker>();
        tracker.MyUpdate();
        tracker.MyUpdate();
        Assert.Equal(2, tracker.GetCount());
        Assert.Equal(("die", "idle", "walk", "win"), (AnimationName.die, AnimationName.idle, AnimationName.walk, AnimationName.win));
        Assert.Equal("Assets/PatchResources/Fonts/LanguageFonts/vn.ttf", GameConst.LanguageToFontPath["Vietnamese"]);
        Assert.Equal("gua_hand_r", GameConst.JointsToString[GameBase.Joints.gua_hand_r]);
    }
}

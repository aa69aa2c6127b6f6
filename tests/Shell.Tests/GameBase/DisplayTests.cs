/*
 * Covers what puts figures on screen: UI portraits in both drawing modes, a scene figure, an
 * emote, the overhead bars and a UI object that follows a scene target. A fresh FigureKit boots a
 * shell with small test content for each test; the test then calls components directly, steps
 * frames where time has to pass, and reads the result from the component, its animation player or
 * the log. Portraits drawn through a render texture also share the static array
 * UICharacter.modelCount, where true marks a taken slot, so it is cleared around each test.
 */
using System.Numerics;
using Framework;
using Framework.UI;
using GameBase;
using VyxShell.Engine;
using VyxShell.Engine.Skeleton;

namespace VyxShell.Shell.Tests.Figures;

/// <summary>UI figures in both modes, scene figures, emotes, the bars and the UI follower.</summary>
[Collection("AppInfo")]
public sealed class DisplayTests : IDisposable
{
    private readonly FigureKit _kit = new();

    /// <summary>
    /// xUnit makes a new instance per test, so slots left taken elsewhere cannot shift the heights
    /// checked below. The kit field is initialised, and the shell booted, before this body runs.
    /// </summary>
    public DisplayTests() => Array.Clear(UICharacter.modelCount);

    public void Dispose()
    {
        Array.Clear(UICharacter.modelCount);
        _kit.Dispose();
    }

    private UICharacter AddUI(string hid, float size = 300)
    {
        var canvas = Game.Instance!.uiRoot!.GetUICanvas(UIRoot.UICanvasDefault)!;
        var go = new SceneObject("Portrait " + hid, canvas, rect: true);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(size, size);
        var ui = go.AddComponent<UICharacter>();
        // The script's kept table now refers to the component, so the Lua side holds on to it for
        // the rest of the test.
        _kit.Host.Call("Keep", ui);
        ui.LoadResId(hid);
        return ui;
    }

    [Fact]
    public void Render_texture_figures_take_slots_fifty_units_apart_and_animate_through_the_id()
    {
        var a = AddUI("Test");
        var b = AddUI("Test");
        Assert.False(a.UsesSkeletonGraphic); // no "CheckSkeletonGrapicVaild"
        // Slots count from 0 and the height is -50 × (slot + 1): slot 0 gives -50, slot 1 gives
        // -100. The spacing keeps two portraits from standing at the same place under their
        // cameras.
        Assert.Equal(-50, a.RenderRoot!.Transform.Position.Y);
        Assert.Equal(-100, b.RenderRoot!.Transform.Position.Y);
        Assert.Equal(LayerName.kUICharacter, Layers.LayerToName(a.Figure!.Layer));
        _kit.Step();
        Assert.NotNull(a.Texture);
        Assert.Same(a.Texture, a.SceneObject.GetComponent<RawImage>()!.Texture);

        var figure = a.Figure;
        a.LoadResId("Test");
        Assert.Same(figure, a.Figure); // same id: kept

        // The integer id selects the clip of the same name. Attack lasts 0.5 s, so the 40 frames
        // stepped below must cover more than that for the figure to be back in idle.
        a.animate = (int)AnimationID.attack;
        _kit.Step();
        var ch = a.TryGetCharacter()!;
        Assert.Equal("attack", ch.skeletonAnimation!.Player!.Current!.Name);
        _kit.Step(40);
        Assert.Equal("idle", ch.skeletonAnimation.Player.Current!.Name);

        a.SceneObject.SetActive(false); // cleared: the slot comes back
        Assert.False(UICharacter.modelCount[0]);
        Assert.Null(a.Figure);
    }

    [Fact]
    public void With_every_slot_taken_the_root_sits_at_height_zero()
    {
        // With no free slot the portrait still loads, but holds slot -1, and -50 × (-1 + 1)
        // matches the height of 0. Releasing must skip -1, since it is no valid index into the
        // array.
        Array.Fill(UICharacter.modelCount, true);
        var ui = AddUI("Test");
        Assert.Equal(-1, ui.RenderSlot);
        Assert.Equal(0, ui.RenderRoot!.Transform.Position.Y);
        ui.SceneObject.SetActive(false);
        Assert.All(UICharacter.modelCount, Assert.True); // -1 gives nothing back
    }

    [Fact]
    public void The_script_picks_the_ui_skeleton_unless_the_figure_spans_two_pages()
    {
        // The function has to exist before the portrait loads, because loading asks it which mode
        // to use. It stores the id in a global, which later proves that the script was asked about
        // "Two" as well.
        _kit.Lua("function CheckSkeletonGrapicVaild(id) asked = id return true end");
        var one = AddUI("Test");
        Assert.True(one.UsesSkeletonGraphic);
        Assert.False(one.Figure!.ActiveSelf);
        Assert.Null(one.RenderRoot);
        Assert.Equal("idle", one.SkeletonGraphic!.Player!.Current!.Name);
        _kit.Step(2);
        one.SkeletonGraphic.Rebuild(); // no renderer runs in this world
        // The skeleton has two slots, body and arm, each drawn as a quad: 2 × 4 = 8 vertices.
        Assert.Equal(8, one.SkeletonGraphic.MeshVertices.Length);
        one.SetAnimate("win", false, false);
        _kit.Step(30);
        Assert.Equal("idle", one.SkeletonGraphic.Player.Current!.Name); // the one-shot went back to idle

        // The script answers true here too, yet the portrait falls back to the render texture, so
        // the page count overrules the script.
        var two = AddUI("Two");
        Assert.Equal("Two", _kit.Get<string>("asked"));
        Assert.False(two.UsesSkeletonGraphic);
        Assert.NotNull(two.RenderRoot);
    }

    [Fact]
    public void A_missing_figure_logs_the_path_and_stays_empty()
    {
        // No content exists for this id. The expected path shows how an id becomes a prefab path:
        // it is used once as the folder and once as the file name.
        var ui = AddUI("Nobody");
        Assert.Null(ui.Figure);
        Assert.Contains(_kit.Boot.Logs.Entries, e => e.Message.Contains("Assets/PatchResources/Prefabs/Char/Nobody/Nobody.prefab"));
    }

    [Fact]
    public void Scene_figure_forced_change_clears_tracks_and_returns_to_idle()
    {
        var go = new SceneObject("scene");
        var sc = go.AddComponent<SceneCharacter>();
        sc.LoadSkeletonDataAsset("Assets/PatchResources/Char/Test/Test.skel.json");
        var player = sc.skeletonAnimation!.Player!;
        var ends = new List<string>();
        // Subscribed after loading, so the list holds just what the forced change ends. No frame
        // is stepped before the check, so idle must end inside SetAnimate itself; a mix would end
        // it later.
        player.End += e => ends.Add(e.Name);
        sc.SetAnimate("win", false, true);
        Assert.Equal(["idle"], ends); // cleared, not mixed
        Assert.Equal((int)AnimationID.win, sc.animate);
        _kit.Step(30);
        Assert.Equal("idle", player.Current!.Name);
    }

    [Fact]
    public void Emote_grey_and_back_restores_its_own_material()
    {
        var canvas = Game.Instance!.uiRoot!.GetUICanvas(UIRoot.UICanvasDefault)!;
        var go = new SceneObject("emote", canvas, rect: true);
        var g = go.AddComponent<SkeletonUIGraphic>();
        // A material of its own, set before the emote is added, lets the last check tell a true
        // restore from a fall back to some default.
        var own = new Material(Shader.UIDefault) { Name = "own" };
        g.Material = own;
        var emote = go.AddComponent<Emote>();
        emote.LoadSkeletonDataAsset("Assets/PatchResources/Char/Test/Test.skel.json");
        Assert.Equal("idle", g.Player!.Current!.Name);
        emote.SetGray(true);
        Assert.NotSame(own, g.Material);
        emote.SetGray(false);
        Assert.Same(own, g.Material);
        emote.SetAnimateSpeed(2);
        Assert.Equal(2, g.Player.TimeScale);
    }

    [Fact]
    public void Bar_orders_follow_the_hud_settings()
    {
        var c = _kit.Spawn();
        c.InitTopUI("");
        var bar = c.HpBar!;
        c.ShowTimeBar(true);
        // The sorting offsets are static and outlive the test, so they are put back in the finally
        // block even when an assertion fails.
        var saved = (GameConst.HPBarBGSorting, GameConst.HPBarFillSorting, GameConst.LevelSorting);
        try
        {
            bar.SetSorting(100);
            Assert.Equal((100, 100), (bar.spriteRendererHP!.SortingOrder, bar.spriteRendererTime!.SortingOrder));
            Tool.SetHUDSorting(1, 2, 3);
            bar.SetSorting(100);
            // The first offset goes to the HP renderer and the second to the time renderer: 100 +
            // 1 and 100 + 2. The third is not checked here.
            Assert.Equal((101, 102), (bar.spriteRendererHP.SortingOrder, bar.spriteRendererTime.SortingOrder));
            bar.ChangeHpSprite(0);
            bar.ShowHpBar(false);
            Assert.False(bar.IsShowHeadBar());
        }
        finally
        {
            (GameConst.HPBarBGSorting, GameConst.HPBarFillSorting, GameConst.LevelSorting) = saved;
        }
    }

    [Fact]
    public void Follower_moves_with_its_target_and_the_zoom_and_stops_without_a_target()
    {
        var gameCam = new SceneObject("MainCamera").AddComponent<Camera>();
        // A perspective camera is needed because the zoom is changed through the field of view. It
        // stands at z -10 before the target, which lies right of and above the centre, hence a
        // first position positive on both axes.
        gameCam.Orthographic = false;
        gameCam.Transform.Position = new Vector3(0, 0, -10);
        var uiCam = Game.Instance!.uiRoot!.GetUICamera()!;
        var canvas = Game.Instance.uiRoot.GetUICanvas(UIRoot.UICanvasDefault)!;
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(2, 1, 0);
        var go = new SceneObject("follower", canvas, rect: true);
        var f = go.AddComponent<UIFollowTarget>();
        f.uiCamera = uiCam;
        f.gameCamera = gameCam;
        f.targetTran = target.Transform; // placed in the same call
        var first = go.Transform.LocalPosition;
        Assert.True(first.X > 0 && first.Y > 0, first.ToString());

        // A change of 0.001 is too small to move the follower. After the next 0.002 the field of
        // view is 0.003 from where it was first placed, and that does move it.
        gameCam.FieldOfView += 0.001f;
        f.Place();
        Assert.Equal(first, go.Transform.LocalPosition);
        gameCam.FieldOfView += 0.002f;
        f.Place();
        Assert.NotEqual(first, go.Transform.LocalPosition);

        var before = go.Transform.LocalPosition;
        // The target is dropped before it moves, so the stepped frame would show any leftover
        // tracking. Assigning it again places the follower at once, now left of the centre because
        // x is -3.
        f.targetTran = null;
        target.Transform.Position = new Vector3(-3, 0, 0);
        _kit.Step();
        Assert.Equal(before, go.Transform.LocalPosition);
        f.targetTran = target.Transform;
        Assert.True(go.Transform.LocalPosition.X < 0);
    }
}

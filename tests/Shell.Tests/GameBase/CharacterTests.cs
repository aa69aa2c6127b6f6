using System.Numerics;
using GameBase;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.Figures;

/// <summary>
/// xunit runs the classes of one collection one after another, which matters here because one test
/// changes the static GameConst.SkeletonAnimationFPS.
/// </summary>
[Collection("AppInfo")]
public sealed class CharacterTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so no test sees another's figures or script
    /// calls.
    /// </summary>
    private readonly FigureKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Ground_position_height_joints_and_mirroring()
    {
        var c = _kit.Spawn();
        c.meshPosition = new Vector3(0.5f, 0, 0.25f);
        // The ground position goes to the root and the height to the mesh: root (2, 0, 3), mesh Y
        // 0 + 1.5. The mesh keeps its own offset in X and Z.
        c.SetPosition(new Vector3(2, 1.5f, 3));
        Assert.Equal(new Vector3(2, 0, 3), c.Transform.LocalPosition);
        Assert.Equal(new Vector3(0.5f, 1.5f, 0.25f), c.GetMeshTransform().LocalPosition);
        Assert.Equal(1.5f, c.height);

        Assert.Equal("gua_head", c.GetJoint(Joints.gua_head).SceneObject.Name);
        Assert.Same(c.Transform, c.GetJoint(Joints.gua_spine)); // missing: the root
        new SceneObject("gua_spine", c.SceneObject);
        Assert.Same(c.Transform, c.GetJoint("gua_spine")); // and it stays cached

        var head = c.GetJoint(Joints.gua_head);
        c.FlipMeshX(true, false);
        Assert.Equal(-1, c.skeletonAnimation!.Pose!.ScaleX);
        // The mirror is applied to the parent of the joints, so anything attached to a joint flips
        // with the body.
        Assert.Equal(new Vector3(-1, 1, 1), head.Parent!.LocalScale);
        Assert.True(head.Position.X < c.GetMeshTransform().Position.X, "the head joint follows the mirror");
        Assert.True(c.skeletonRenderer!.Mesh.Positions[0].X > 0, "the body's mesh is mirrored at once");
        c.FlipMeshX(false, false);
        Assert.Equal(1, c.skeletonAnimation.Pose.ScaleX);
    }

    [Fact]
    public void Fades_follow_a_straight_line_and_end_exactly_on_the_target()
    {
        var c = _kit.Spawn();
        c.SetAlpha(0);
        // This fade has no distance to cover and lasts less than one frame, and it must still
        // settle on 0.
        c.SetAlpha(0, 0.0001f);
        _kit.Step(2);
        Assert.Equal(0, c.GetAlpha());
        c.SetAlpha(1, 1);
        // Halfway through a fade of 1 s. The 31 frames that follow pass its end, and there the
        // value is compared without a tolerance.
        _kit.Step(30);
        Assert.Equal(0.5f, c.GetAlpha(), 2);
        Assert.Equal(0.5f, c.skeletonAnimation!.Pose!.Color.A, 2);
        _kit.Step(31);
        Assert.Equal(1f, c.GetAlpha());
        c.SetAlpha(0, 1);
        _kit.Step(30);
        Assert.Equal(0.5f, c.GetAlpha(), 2);
        _kit.Step(31);
        Assert.Equal(0f, c.GetAlpha());
        // The shadow has its own mesh, so the fade must also reach the alpha of its vertex
        // colours.
        var shadow = c.SceneObject.Transform.Find("shadow")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.All(shadow.Colors, col => Assert.Equal(0, col.A));
        // A target that is not a number or an endless duration is refused before anything changes,
        // so the alpha stays at 0.
        Assert.Throws<ArgumentException>(() => c.SetAlpha(float.NaN));
        Assert.Throws<ArgumentException>(() => c.SetAlpha(1, float.PositiveInfinity));
        Assert.Equal(0f, c.GetAlpha());
    }

    [Fact]
    public void Tint_goes_through_the_shared_block_and_clears_with_the_no_tint_colour()
    {
        var c = _kit.Spawn();
        c.SetTintColor(new Color(0.3f, 0.1f, 0, 1));
        var block = new MaterialPropertyBlock();
        c.skeletonRenderer!.GetPropertyBlock(block);
        Assert.Equal(new Color(0.3f, 0.1f, 0, 1), block.GetColor("_Black"));
        // This colour takes the block off the renderer instead of writing a neutral "_Black" into
        // it.
        c.SetTintColor(Character.TintOriginalColor);
        Assert.False(c.skeletonRenderer.HasPropertyBlock);
    }

    /// <summary>
    /// Stands in for an effect and counts the two calls that the sorting test checks; SetAlpha does
    /// nothing because no test here looks at it.
    /// </summary>
    private sealed class CountingEffect : ICharacterEffect
    {
        public int Sortings, Releases;
        public string id { get; set; } = "";
        public bool IsActive { get; private set; }
        public Character? Target { get; private set; }
        public float Speed { get; private set; } = 1;
        public void SetActive(bool active) => IsActive = active;
        public void SetTarget(Character character) => Target = character;
        public void SetSpeed(float speed) => Speed = speed;
        public void SetAlpha(float alpha) { }
        public void UpdateSorting() => Sortings++;
        public void AutoRelease() => Releases++;
    }

    [Fact]
    public void Sorting_hook_adds_to_the_body_only_and_unchanged_orders_touch_no_effect()
    {
        // The hook has to exist before the first sorting. It adds 10 and keeps the name it was
        // given, so the test can see which figure asked.
        _kit.Lua("function GetCharacterResAddSorting(base, name) lastName = name return 10 end");
        var c = _kit.Spawn();
        c.InitTopUI("");
        c.InitSpecialBar(FigureKit.SpecialPath);
        c.ShowStar(true);
        var effect = new CountingEffect { id = "fx" };
        c.AddEffect(effect);
        // The body gets 100 + 10 = 110, while the bars stay on the base of 100, with the icon and
        // the star one above it.
        c.SetSorting(100);
        Assert.Equal(110, c.GetSorting());
        Assert.Equal(100, c.GetBaseSorting());
        Assert.Equal(c.SceneObject.Name, _kit.Get<string>("lastName"));
        Assert.Equal(100, c.HpBar!.spriteRendererHP!.SortingOrder);
        Assert.Equal(100, c.Special!.progressBarSprite!.SortingOrder);
        Assert.Equal(101, c.Special.iconSprite!.SortingOrder);
        Assert.Equal(101, c.Stars!.sprite!.SortingOrder);

        c.UpdateSortingNew(100);
        // A count of 0 also shows that neither AddEffect nor SetSorting called UpdateSorting; only
        // the change to 120 does.
        Assert.Equal(0, effect.Sortings);
        c.UpdateSortingNew(120);
        Assert.Equal(130, c.GetSorting());
        Assert.Equal(1, effect.Sortings);

        c.Destroy(); // effects released, "ClearFighter", back to the pool
        Assert.Equal(1, effect.Releases);
        Assert.Empty(c.AttachedEffects);
        Assert.Contains("clear", _kit.Calls());
        Assert.False(c.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Completion_reaches_the_script_for_one_shots_only_and_hits_for_the_current_entry()
    {
        var c = _kit.Spawn();
        int callbacks = 0;
        c.animationCallback = () => callbacks++;
        c.SetAnimate("attack", false, true);
        _kit.Step(40); // 0.67 s: the hit at 0.25, the end at 0.5
        Assert.Equal(["hit", "complete attack"], _kit.Calls());
        Assert.Equal(1, callbacks);

        c.SetAnimate("attack", false, true);
        // 10 frames are 0.17 s, before the hit at 0.25, so the replaced attack adds neither a hit
        // nor a completion to the list.
        _kit.Step(10);
        c.SetAnimate("win", false, true); // replaced before it completed
        _kit.Step(60);
        c.SetAnimate("idle", true, true);
        _kit.Step(130); // a loop completes but is not reported
        Assert.Equal(["hit", "complete attack", "complete win"], _kit.Calls());

        c.SetAnimate("dance", true, true); // unknown: logged, the body keeps idle
        Assert.Equal("idle", c.skeletonAnimation!.Player!.Current!.Name);
        // The requested name is recorded even though the player refused it, so CurrentAnimation
        // can differ from what the body shows.
        Assert.Equal("dance", c.CurrentAnimation);
        Assert.Contains(_kit.Boot.Logs.Entries, e => e.Message.Contains("no animation \"dance\""));
    }

    [Fact]
    public void Fixed_rate_steps_whole_frames_and_gives_up_after_the_frame_skip()
    {
        // The rate is static, so it is put back in the finally block; a failed assertion would
        // otherwise leave 30 set for later tests.
        int before = GameConst.SkeletonAnimationFPS;
        GameConst.SkeletonAnimationFPS = 30;
        try
        {
            // Spawned after the rate is set, because the figure takes it up on spawning: the
            // skeleton component is disabled and the figure advances the player itself.
            var c = _kit.Spawn();
            Assert.True(c.isSetSkeAnimationRate);
            Assert.False(c.skeletonAnimation!.Enabled);
            var player = c.skeletonAnimation.Player!;
            c.frameDeltaTime = 0.03f; // between one and two frames of the test clock
            c.accumulatedTime = 0;
            float t0 = player.Current!.TrackTime;
            int version = c.skeletonRenderer!.Mesh.Version;
            _kit.Step(); // 1/60 s: no step yet, no mesh
            Assert.Equal(t0, player.Current.TrackTime);
            Assert.Equal(version, c.skeletonRenderer.Mesh.Version);
            _kit.Step(); // 1/30 s gathered: one step, one mesh
            Assert.Equal(t0 + 0.03f, player.Current.TrackTime, 4);
            Assert.Equal(version + 1, c.skeletonRenderer.Mesh.Version);

            float acc = c.accumulatedTime;
            c.StepFixedRate(0.5f); // 16 steps due: five are taken, only four leave the account
            // One earlier step plus five gives 6 × 0.03 s of track time. The account holds about
            // 0.0033 + 0.5 - 0.12 = 0.383 s afterwards.
            Assert.Equal(t0 + 6 * 0.03f, player.Current.TrackTime, 4);
            Assert.Equal(acc + 0.5f - 4 * 0.03f, c.accumulatedTime, 4);
        }
        finally
        {
            GameConst.SkeletonAnimationFPS = before;
        }
    }

    [Fact]
    public void Overhead_bars_are_made_once_per_path_and_the_star_count_waits_for_the_star()
    {
        var c = _kit.Spawn();
        c.InitTopUI("");
        var bar = c.HpBar!;
        Assert.Equal("gua_hp", bar.SceneObject.Parent!.Name);
        Assert.NotNull(c.GetTopUI()!.GetComponent<UIFollowTarget>());
        c.InitTopUI("");
        Assert.Same(bar, c.HpBar);
        c.InitSpecialBar(FigureKit.SpecialPath);
        c.InitSpecialBar(FigureKit.SpecialPath);
        // The second call with the same path must find the existing bar instead of adding another
        // child under the joint.
        Assert.Single(c.GetJoint(Joints.gua_hp).SceneObject.Children, o => o.Name.StartsWith("SpecialBar", StringComparison.Ordinal));

        // No star exists yet, so the count is held and applied when ShowStar creates it; a count
        // of 3 picks the sprite at index 2.
        c.SetStarCount(3);
        c.ShowStar(true);
        Assert.True(c.Stars!.sprite!.Sprite is not null);
        Assert.Same(c.Stars.spriteChange!.sprites[2], c.Stars.sprite.Sprite);

        c.SetHpPercent(0.25f, false);
        Assert.Equal(0.25f, bar.progressBarHP!.m_percent);
        // No frame has run since the change, so the trailing layer is still at its full value.
        Assert.Equal(1f, bar.progressBarHP.m_percentDark); // the trailing layer follows over frames
        c.ShowTimeBar(true);
        c.SetTimePercent(0.4f);
        Assert.Equal(0.4f, bar.progressBarTime!.m_percentDark); // the time bar jumps
    }
}

/*
 * Steps tweens through a known number of frames and compares the target's position or alpha with
 * the value due at that time. Frames stand for sixtieths of a second, so a one second tween is
 * half done after 30. Some tweens are added as components and played by hand, others are started
 * in one call by Begin, which also picks the target value. Counts of finished events add up over a
 * whole test.
 */
using System.Numerics;
using VyxShell.Engine.Tests.UI;

namespace VyxShell.Engine.Tests.Tween;

/// <summary>Position and alpha tweens: duration, delay, play, reset, the finished event, the tween root.</summary>
public class TweenTests
{
    [Fact]
    public void A_position_tween_moves_over_its_duration_and_finishes_once()
    {
        using var f = new UiFixture();
        var o = new SceneObject("Mover");
        var tw = o.AddComponent<TweenPosition>();
        // Switched off before the first frame, so that nothing moves until PlayForward.
        tw.Enabled = false;
        tw.From = Vector3.Zero;
        tw.To = new Vector3(60, 0, 0);
        tw.Duration = 1;
        int finished = 0;
        tw.OnFinished.AddListener(() => finished++);
        f.Frame(5);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition); // a disabled tween waits to be played

        tw.ResetToBeginning();
        tw.PlayForward();
        f.Frame(30);
        Assert.Equal(30f, o.Transform.LocalPosition.X, 1);
        // Ten frames past the end: the value must stop at 60 and the finished event must not
        // repeat.
        f.Frame(40);
        Assert.Equal(60f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(1, finished);
        Assert.False(tw.Enabled);

        tw.PlayReverse();
        // The way back takes 60 frames; one more absorbs rounding in the summed frame times.
        f.Frame(61);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void A_delay_holds_the_start_value_and_a_restart_counts_it_again()
    {
        using var f = new UiFixture();
        var o = new SceneObject("Mover");
        var tw = TweenPosition.Begin(o, 0.5f, new Vector3(0, 10, 0));
        tw.Delay = 0.5f;
        tw.ResetToBeginning();
        // The delay lasts 30 frames, so after 29 the tween still holds its start value.
        f.Frame(29);
        Assert.Equal(0f, o.Transform.LocalPosition.Y, 3);
        // 45 frames are 0.75 s; less the 0.5 s delay, that is half of the duration, so Y is near
        // 5.
        f.Frame(16);
        Assert.InRange(o.Transform.LocalPosition.Y, 4f, 6f);
        tw.ResetToBeginning();
        // 20 frames are shorter than the delay, so Y stays at 0 only if the restart counts the
        // delay anew.
        f.Frame(20);
        Assert.Equal(0f, o.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void An_alpha_tween_fades_a_canvas_group_or_a_graphic()
    {
        using var f = new UiFixture();
        var canvas = f.Canvas();
        var panel = UiFixture.Rect(canvas.SceneObject, "Panel", 0, 0, 50, 50);
        var group = panel.AddComponent<CanvasGroup>();
        var img = UiFixture.Image(canvas.SceneObject, "Img", 60, 0, 50, 50);
        var fadeGroup = TweenAlpha.Begin(panel, 0.25f, 0f);
        var fadeImage = TweenAlpha.Begin(img.SceneObject, 0.25f, 0.5f);
        bool done = false;
        fadeImage.OnFinished.AddListener(() => done = true);
        // A quarter second is 15 frames, so both fades are over.
        f.Frame(20);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(0.5f, img.Color.A, 3);
        Assert.True(done);
        Assert.False(fadeGroup.IsPlaying);
    }

    [Fact]
    public void Tweens_run_on_a_persistent_root_named_for_the_boot()
    {
        using var f = new UiFixture();
        f.World.RegisterScene("Other", 1, _ => { });
        var o = new SceneObject("Mover");
        // The mover must outlive the scene load as well, or the position check at the end would
        // have no live target.
        SceneObject.DontDestroyOnLoad(o);
        TweenPosition.Begin(o, 1, Vector3.One);
        var root = SceneObject.Find(TweenRunner.RootName)!;
        Assert.Equal("TweenRoot", TweenRunner.RootName);
        Assert.True(root.Persistent);
        Assert.Equal(1, root.GetComponent<TweenRunner>()!.Count);
        f.World.LoadScene("Other");
        f.Frame(2);
        Assert.Same(root, SceneObject.Find(TweenRunner.RootName));
        Assert.True(o.Transform.LocalPosition.X > 0);
    }

    [Fact]
    public void Looping_and_ping_pong_tweens_keep_going()
    {
        using var f = new UiFixture();
        var a = new SceneObject("Loop");
        var loop = TweenPosition.Begin(a, 0.5f, new Vector3(10, 0, 0));
        loop.Style = TweenStyle.Loop;
        var b = new SceneObject("PingPong");
        var pp = TweenPosition.Begin(b, 0.5f, new Vector3(10, 0, 0));
        pp.Style = TweenStyle.PingPong;
        f.Frame(45); // 1.5 durations
        // Both stand at 5 for different reasons: the loop is half way through its second run, the
        // ping-pong half way back. Only the direction tells them apart.
        Assert.Equal(5f, a.Transform.LocalPosition.X, 1);
        Assert.Equal(5f, b.Transform.LocalPosition.X, 1);
        Assert.False(pp.IsForward);
        Assert.True(loop.IsPlaying && pp.IsPlaying);
    }
}

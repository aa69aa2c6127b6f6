/*
 * Checks the animation player's track: which notifications it raises and in what order, and how it
 * poses a skeleton while playing, mixing and after clearing. Update moves time forward and raises
 * the notifications, and Apply then writes the current result into a SkeletonPose, so a test must
 * call both before it reads bones or slots. The notifications are collected as text lines and
 * compared as a whole list.
 */
using VyxShell.Engine.Skeleton;
using Xunit;

namespace VyxShell.Engine.Tests.Skeleton;

public class AnimationPlayerTests
{
    /// <summary>
    /// Subscribes before any animation is set, so the first start is logged as well. A caller
    /// passes its own data when it needs mix times set beforehand.
    /// </summary>
    private static (AnimationPlayer Player, SkeletonPose Pose, List<string> Log) Make(SkeletonData? data = null)
    {
        data ??= SkeletonFixtures.FigureData();
        var player = new AnimationPlayer(data);
        var log = new List<string>();
        player.Start += e => log.Add("start " + e.Name);
        player.Interrupt += e => log.Add("interrupt " + e.Name);
        player.End += e => log.Add("end " + e.Name);
        player.Complete += e => log.Add("complete " + e.Name);
        player.Event += (e, ev) => log.Add($"event {e.Name} {ev.Name} {ev.Int}");
        return (player, new SkeletonPose(data), log);
    }

    [Fact]
    public void Notifications_arrive_in_order_over_loops_and_on_change()
    {
        var (player, pose, log) = Make();
        player.SetAnimation(0, "idle", true);
        for (int i = 0; i < 20; i++)
        {
            // A step of 0.125 is exact in binary, so the twentieth one lands on 2.5 without
            // rounding error and the third hit is included.
            player.Update(0.125f); // 2.5 s of a 1 s loop: events at 0.5, 1.5, 2.5 and two completions
            player.Apply(pose);
        }
        player.SetAnimation(0, "attack", false);
        // The three steps reach 1.05 s, past the end of attack. Since it does not loop, complete
        // must appear once and not again on later steps.
        player.Update(0.35f);
        player.Update(0.35f);
        player.Update(0.35f);
        Assert.Equal(
        [
            "start idle",
            "event idle hit 7", "complete idle", "event idle hit 7", "complete idle", "event idle hit 7",
            "interrupt idle", "end idle", "start attack",
            "event attack hit 3", "complete attack",
        ], log);
    }

    [Fact]
    public void A_large_step_over_several_loops_reports_each_loop_once()
    {
        var (player, _, log) = Make();
        player.SetAnimation(0, "idle", true);
        // 3.2 s covers three whole loops, with hits at 0.5, 1.5 and 2.5 and completions at 1, 2
        // and 3. The remaining 0.2 s ends before the next hit.
        player.Update(3.2f);
        Assert.Equal(["start idle", "event idle hit 7", "complete idle", "event idle hit 7", "complete idle", "event idle hit 7", "complete idle"], log);
    }

    [Fact]
    public void Entry_handlers_may_start_the_next_animation()
    {
        var (player, _, log) = Make();
        var attack = player.SetAnimation(0, "attack", false)!;
        // Changes the track from inside a notification raised by Update. The complete line must
        // still come before the lines caused by the change.
        attack.Complete += _ => player.SetAnimation(0, "idle", true);
        player.Update(1);
        Assert.Equal("idle", player.Current!.Name);
        Assert.Equal(["start attack", "event attack hit 3", "complete attack", "interrupt attack", "end attack", "start idle"], log);
    }

    [Fact]
    public void Mixing_cross_fades_keyed_values_and_ends_the_old_entry_after_the_mix()
    {
        var data = SkeletonFixtures.FigureData();
        // With a mix of 0.4 s, the 0.2 s step below gives both animations half weight, so the arm
        // goes from 90 to 45.
        data.SetMix("attack", "idle", 0.4f);
        var (player, pose, log) = Make(data);
        player.SetAnimation(0, "attack", false);
        player.Update(0.6f);
        player.Apply(pose);
        Assert.Equal(90, pose.FindBone("arm")!.Rotation, 3);
        player.SetAnimation(0, "idle", true);
        player.Update(0.2f); // half-way through the mix
        player.Apply(pose);
        Assert.Equal(45, pose.FindBone("arm")!.Rotation, 2); // idle does not key the arm: it fades to the setup value
        Assert.Equal(0.2f, pose.FindBone("root")!.Y, 3); // idle's own translation at 0.2 s (0.4 y) at half weight
        Assert.DoesNotContain("end attack", log);
        // Brings the mix to 0.45 s, beyond its 0.4 s, so the old entry ends and is released from
        // MixingFrom.
        player.Update(0.25f);
        player.Apply(pose);
        Assert.Contains("end attack", log);
        Assert.Equal(0, pose.FindBone("arm")!.Rotation, 3);
        Assert.Null(player.Current!.MixingFrom);
    }

    [Fact]
    public void Unknown_animation_keeps_the_current_one()
    {
        var (player, _, log) = Make();
        var idle = player.SetAnimation(0, "idle", true);
        Assert.Null(player.SetAnimation(0, "dance", true));
        // Track 1 is refused even for a known animation, and the refusal raises no notification.
        Assert.Null(player.SetAnimation(1, "idle", true));
        Assert.Same(idle, player.Current);
        Assert.Equal(["start idle"], log);
    }

    [Fact]
    public void Draw_order_attachment_and_colour_timelines_pose_slots_and_reset_when_the_animation_ends()
    {
        var (player, pose, _) = Make();
        player.SetAnimation(0, "swap", false);
        player.Update(0.3f);
        player.Apply(pose);
        // Idle does not have to undo these values itself: once swap is replaced, order, attachment
        // and alpha must return to the setup pose.
        Assert.Equal([2, 1, 0], pose.DrawOrder);
        Assert.Equal("alt", pose.Slots[0].Attachment!.Name);
        Assert.Equal(0.25f, pose.Slots[1].Color.A, 3);
        player.SetAnimation(0, "idle", true);
        player.Update(0.1f);
        player.Apply(pose);
        Assert.Equal([0, 1, 2], pose.DrawOrder);
        Assert.Equal("pa", pose.Slots[0].Attachment!.Name);
        Assert.Equal(1, pose.Slots[1].Color.A);
    }

    [Fact]
    public void Clear_tracks_ends_the_entry_and_stops_posing()
    {
        var (player, pose, log) = Make();
        player.SetAnimation(0, "attack", false);
        player.Update(0.3f);
        player.ClearTracks();
        Assert.Null(player.Current);
        Assert.Equal("end attack", log[^1]);
        // The pose was not applied while attack played, so an arm at 0 shows that Apply writes
        // nothing of the cleared entry.
        player.Apply(pose);
        Assert.Equal(0, pose.FindBone("arm")!.Rotation);
    }
}

using VyxShell.Engine.Skeleton;
using Xunit;

namespace VyxShell.Engine.Tests.Skeleton;

public class TimelineSamplingTests
{
    private static RotateTimeline Rotate(string curve)
    {
        var data = SkeletonFixtures.Read($$"""
        { "bones": [ { "name": "root", "rotation": 5 } ],
          "animations": { "a": { "bones": { "root": { "rotate": [
            { "time": 0.5, "angle": 10, "curve": {{curve}} }, { "time": 1.5, "angle": 50 }, { "time": 2, "angle": 20 } ] } } } } }
        """);
        return (RotateTimeline)data.FindClip("a")!.Timelines.Single();
    }

    private static float Sample(RotateTimeline t, float time)
    {
        Span<float> v = stackalloc float[1];
        t.Sample(time, v);
        return v[0];
    }

    /// <summary>The ease curve (0.42, 0, 0.58, 1) at x = 0.25, solved independently with a fine parameter sweep.</summary>
    private static float EaseAtQuarter()
    {
        float best = 0, bestErr = 1;
        for (int i = 0; i <= 200000; i++)
        {
            float s = i / 200000f, u = 1 - s;
            float x = 3 * u * u * s * 0.42f + 3 * u * s * s * 0.58f + s * s * s;
            if (MathF.Abs(x - 0.25f) < bestErr)
            {
                bestErr = MathF.Abs(x - 0.25f);
                best = 3 * u * s * s + s * s * s;
            }
        }
        return best;
    }

    public static TheoryData<string, float, float> Cases => new()
    {
        // curve of the first segment, sample time, expected angle
        { "\"linear\"", 0.5f, 10 },      // at a key
        { "\"linear\"", 1.5f, 50 },      // at the next key
        { "\"linear\"", 0.75f, 20 },     // a quarter of the way
        { "\"linear\"", 0.1f, 10 },      // before the first key: the first value
        { "\"linear\"", 1.75f, 35 },     // second segment, linear by default
        { "\"linear\"", 9, 20 },         // past the end: the last value
        { "\"stepped\"", 0.5f, 10 },
        { "\"stepped\"", 1.49f, 10 },    // held until the next key
        { "\"stepped\"", 1.5f, 50 },
        { "\"stepped\"", 9, 20 },
        { "[0.42, 0, 0.58, 1]", 0.5f, 10 },
        { "[0.42, 0, 0.58, 1]", 1.0f, 30 }, // symmetric ease: half the value at half the time
        { "[0.42, 0, 0.58, 1]", 1.5f, 50 },
        { "[0.42, 0, 0.58, 1]", 9, 20 },
        { "[0.3333333, 0.3333333, 0.6666667, 0.6666667]", 0.75f, 20 }, // control points on the diagonal: linear
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Samples_at_keys_between_keys_and_past_the_end(string curve, float time, float expected)
    {
        Assert.Equal(expected, Sample(Rotate(curve), time), 3);
    }

    [Fact]
    public void Bezier_between_keys_follows_the_curve_not_a_line()
    {
        var t = Rotate("[0.42, 0, 0.58, 1]");
        float expected = 10 + 40 * EaseAtQuarter();
        Assert.Equal(expected, Sample(t, 0.75f), 2);
        Assert.True(Sample(t, 0.75f) < 19, "an ease-in starts slower than the straight line");
    }

    [Fact]
    public void Applied_rotation_is_added_to_the_setup_pose_and_clip_time_wraps_or_holds()
    {
        var data = SkeletonFixtures.Read("""
        { "bones": [ { "name": "root", "rotation": 5 } ],
          "animations": { "a": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 40 } ] } } } } }
        """);
        var pose = new SkeletonPose(data);
        var clip = data.FindClip("a")!;
        clip.Apply(pose, 1.25f, loop: true, alpha: 1);
        Assert.Equal(15, pose.Bones[0].Rotation, 3);
        pose.SetToSetupPose();
        clip.Apply(pose, 1.25f, loop: false, alpha: 1);
        Assert.Equal(45, pose.Bones[0].Rotation, 3);
    }
}

using System.Numerics;
using VyxShell.Engine.Skeleton;
using Xunit;

namespace VyxShell.Engine.Tests.Skeleton;

public class BoneTransformTests
{
    /// <summary>Bone list JSON, the posed bone, a local point, and where the point must land (worked by hand).</summary>
    public static TheoryData<string, string, string, float, float, float, float> Cases => new()
    {
        // name, bones, skeleton options, local x, local y, world x, world y
        { "translation only", """[{"name":"root","x":10,"y":20}]""", "", 1, 0, 11, 20 },
        { "rotated root", """[{"name":"root","rotation":90}, {"name":"b","parent":"root","x":10}]""", "", 0, 0, 0, 10 },
        // parent scaled (2, 1); child at (5, 0) turned 90: x axis (0, 1), y axis (-2, 0)
        { "scaled parent, child x axis", """[{"name":"root","scaleX":2}, {"name":"b","parent":"root","x":5,"rotation":90}]""", "", 1, 0, 10, 1 },
        { "scaled parent, child y axis", """[{"name":"root","scaleX":2}, {"name":"b","parent":"root","x":5,"rotation":90}]""", "", 0, 1, 8, 0 },
        // shearY 45: the y axis points at 135 degrees
        { "shear tilts the y axis", """[{"name":"root","shearY":45}]""", "", 0, 1, -0.70710677f, 0.70710677f },
        { "shear keeps the x axis", """[{"name":"root","shearY":45}]""", "", 1, 0, 1, 0 },
        { "shearX turns the x axis only", """[{"name":"root","shearX":90}]""", "", 1, 0, 0, 1 },
        // rotations add down a chain: 30 then 60 = 90 at the grandchild
        { "chain of rotations", """[{"name":"root","rotation":30}, {"name":"b","parent":"root","x":10,"rotation":60}, {"name":"c","parent":"b","x":10}]""", "", 0, 0, 8.660254f, 15 },
        { "flipped skeleton", """[{"name":"root","x":10}]""", "flipX", 1, 0, -11, 0 },
        { "flipped vertically, child", """[{"name":"root"}, {"name":"b","parent":"root","y":3}]""", "flipY", 1, 1, 1, -4 },
        { "data scale applies to lengths", """[{"name":"root"}, {"name":"b","parent":"root","x":10}]""", "scale", 0, 0, 5, 0 },
        { "skeleton scale", """[{"name":"root","x":2}]""", "scale3", 1, 0, 9, 0 },
        // children listed before their parents are ordered after them
        { "child authored first", """[{"name":"c","parent":"b","x":1}, {"name":"b","parent":"root","x":2}, {"name":"root","x":3}]""", "", 0, 0, 6, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bone_world_transforms_match_hand_computed_values(string name, string bones, string options, float lx, float ly, float wx, float wy)
    {
        string scale = options == "scale" ? "\"skeleton\": { \"scale\": 0.5 }," : "";
        var data = SkeletonFixtures.Read($"{{ {scale} \"bones\": {bones} }}");
        var pose = new SkeletonPose(data)
        {
            FlipX = options == "flipX",
            FlipY = options == "flipY",
            ScaleX = options == "scale3" ? 3 : 1,
            ScaleY = options == "scale3" ? 3 : 1,
        };
        pose.UpdateWorldTransform();
        var bone = pose.Bones[^1]; // the deepest bone comes last in parent order
        var p = bone.Apply(new Vector2(lx, ly));
        Assert.True(MathF.Abs(p.X - wx) < 1e-4f && MathF.Abs(p.Y - wy) < 1e-4f, $"{name}: got ({p.X}, {p.Y}), expected ({wx}, {wy})");
    }

    [Fact]
    public void Bounding_box_follows_its_bone()
    {
        var data = SkeletonFixtures.FigureData();
        var pose = new SkeletonPose(data);
        pose.UpdateWorldTransform();
        var box = (BoundingBoxAttachment)pose.GetAttachment(2, "box")!;
        var hand = pose.FindBone("hand")!;
        Assert.True(box.Contains(hand, new Vector2(20, 0)));
        Assert.False(box.Contains(hand, new Vector2(0, 0)));
        hand.Rotation = 45;
        pose.FindBone("arm")!.Rotation = 90; // the hand now sits at (10, 10)
        pose.UpdateWorldTransform();
        Assert.True(box.Contains(hand, new Vector2(10, 10.5f)));
        Assert.False(box.Contains(hand, new Vector2(20, 0)));
    }
}

/*
 * Checks the transform hierarchy: how local poses combine into world poses, and how parents, paths
 * and sibling order behave. Each test builds a small tree in its own World, changes local or world
 * values through Transform and compares the results with numbers worked out by hand. Vectors are
 * compared with a small tolerance because the rotations go through floating-point quaternions.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.Scene;

public class TransformTests
{
    /// <summary>
    /// Angles are compared as plain numbers without wrapping, so -90 does not match 270 and
    /// expected angles must use the form the getters return.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    private static Quaternion Z(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    [Fact]
    public void World_pose_composes_scale_rotation_and_translation_of_the_parents()
    {
        using var world = new World();
        var p = new SceneObject("p");
        var c = new SceneObject("c", p);
        p.Transform.LocalPosition = new Vector3(10, 0, 0);
        p.Transform.LocalRotation = Z(90);
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        c.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The child's (1, 0, 0) is scaled to (2, 0, 0), turned 90 degrees to (0, 2, 0) and then
        // moved by the parent's 10. Another order of these steps would land elsewhere.
        Near(new Vector3(10, 2, 0), c.Transform.Position);
        Near(new Vector3(2, 2, 2), c.Transform.LossyScale);
        Near(new Vector3(0, 0, 90), c.Transform.EulerAnglesWorld);
        // The inverse undoes the steps backwards: (10, 3, 0) less (10, 2, 0) is (0, 1, 0), turned
        // back is (1, 0, 0), and divided by scale 2 is 0.5.
        Near(new Vector3(0.5f, 0, 0), c.Transform.InverseTransformPoint(new Vector3(10, 3, 0)));
        Near(new Vector3(10, 4, 0), p.Transform.TransformPoint(new Vector3(2, 0, 0)));

        // This is the parent's own origin, so the setter must convert it to a local position of
        // zero.
        c.Transform.Position = new Vector3(10, 0, 0);
        Near(Vector3.Zero, c.Transform.LocalPosition);
        // To face along the world axes under a parent turned by 90, the child needs a local turn
        // of -90, which is reported as 270.
        c.Transform.Rotation = Quaternion.Identity;
        Near(new Vector3(0, 0, 270), c.Transform.LocalEulerAngles);
    }

    [Fact]
    public void Cached_matrices_follow_changes_of_any_ancestor()
    {
        using var world = new World();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        var c = new SceneObject("c", b);
        c.Transform.LocalPosition = new Vector3(0, 1, 0);
        Near(new Vector3(0, 1, 0), c.Transform.Position); // caches a, b, c

        // The change is two levels above c, so c's cached matrix has to be dropped although c and
        // b were not touched.
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), c.Transform.Position);
        // Scaling b stretches c's local offset from 1 to 3, while a's shift of 5 lies above b and
        // stays as it is.
        b.Transform.LocalScale = new Vector3(3, 3, 3);
        Near(new Vector3(5, 3, 0), c.Transform.Position);
        Near(Vector3.Zero, c.Transform.InverseTransformPoint(new Vector3(5, 3, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_world_pose_or_local_pose(bool worldPositionStays)
    {
        using var world = new World();
        var p = new SceneObject("p");
        p.Transform.LocalPosition = new Vector3(3, 0, 0);
        p.Transform.LocalRotation = Z(90);
        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(1, 1, 0);

        c.SetParent(p, worldPositionStays);

        Assert.Same(p.Transform, c.Transform.Parent);
        Assert.DoesNotContain(c, world.RootObjects);
        if (worldPositionStays)
        {
            Near(new Vector3(1, 1, 0), c.Transform.Position);
            Near(Vector3.Zero, c.Transform.EulerAnglesWorld);
        }
        else
        {
            Near(new Vector3(1, 1, 0), c.Transform.LocalPosition);
            // The kept local (1, 1, 0) turns by 90 to (-1, 1, 0), and the parent's x of 3 moves it
            // to (2, 1, 0).
            Near(new Vector3(2, 1, 0), c.Transform.Position);
        }
        c.Transform.SetParent(null);
        Assert.Contains(c, world.RootObjects);
    }

    [Fact]
    public void SetParent_refuses_cycles_and_other_worlds()
    {
        using var other = new World();
        // Created while the first world is the newest one, so it belongs there and not to the
        // world made next.
        var foreign = new SceneObject("foreign");
        using var world = new World();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        Assert.Throws<ArgumentException>(() => a.SetParent(b));
        Assert.Throws<ArgumentException>(() => a.SetParent(a));
        Assert.Throws<ArgumentException>(() => a.SetParent(foreign));
    }

    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("b/c/", "c")]
    [InlineData("hidden/x", "x")]
    [InlineData("c", null)]
    [InlineData("b/x", null)]
    [InlineData("", null)]
    public void Find_by_path_walks_direct_children_per_segment(string path, string? expected)
    {
        using var world = new World();
        var a = new SceneObject("a");
        var b = new SceneObject("b", a);
        new SceneObject("c", b);
        var hidden = new SceneObject("hidden", a);
        new SceneObject("x", hidden);
        // Path lookup must still pass through inactive objects, which is what the "hidden/x" case
        // relies on.
        hidden.SetActive(false);
        Assert.Equal(expected, a.Transform.Find(path)?.Name);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        using var world = new World();
        var p = new SceneObject("p");
        var a = new SceneObject("a", p);
        var b = new SceneObject("b", p);
        var c = new SceneObject("c", p);
        a.Transform.SetAsLastSibling();
        Assert.Equal("b c a", string.Join(" ", p.Children.Select(x => x.Name)));
        c.Transform.SetSiblingIndex(0);
        Assert.Equal("c b a", string.Join(" ", p.Children.Select(x => x.Name)));
        // Moving the others shifts b's index too: it goes from 1 to 0 when a leaves the front, and
        // back to 1 when c is put before it.
        Assert.Equal(1, b.Transform.GetSiblingIndex());
        Assert.Equal(3, p.Transform.ChildCount);
        Assert.Same(a.Transform, p.Transform.GetChild(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.Transform.GetChild(3));
    }

    [Theory]
    [InlineData(0, 0, 90)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        using var world = new World();
        var t = new SceneObject("t").Transform;
        // The angles are stored as a rotation and worked out again on reading, so setter and
        // getter must agree on axis order; the (10, 20, 30) case would show a mismatch.
        t.LocalEulerAngles = new Vector3(x, y, z);
        Near(new Vector3(x, y, z), t.LocalEulerAngles);
    }
}

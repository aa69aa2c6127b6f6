/*
 * Moves an object between rendered frames and checks which points its trail records, how long they
 * last and what ribbon is drawn from them. Points are taken while a frame runs, so each new
 * position needs its own Frame call before the next move. At least two points are needed before
 * anything is drawn.
 */
using System.Numerics;
using VyxShell.Engine.Tests.Rendering;

namespace VyxShell.Engine.Tests.Particles;

public class TrailRendererTests
{
    private static TrailRenderer Make(RenderFixture f, float time = 1f, float minDistance = 0.5f)
    {
        f.AddCamera(size: 20);
        var o = new SceneObject("trail");
        var t = o.AddComponent<TrailRenderer>();
        t.Time = time;
        t.MinVertexDistance = minDistance;
        // The curve runs from the head at 0 to the tail at 1, so the ribbon is 2 wide at the
        // object and narrows to nothing.
        t.WidthCurve = ParticleCurve.Line(0, 2, 1, 0);
        return t;
    }

    [Fact]
    public void Movement_records_points_past_the_min_distance_and_old_points_expire()
    {
        using var f = new RenderFixture();
        var t = Make(f, time: 0.5f);
        f.Frame();
        Assert.Empty(f.Backend.Draws); // one point: nothing to draw
        // With a minimum distance of 0.5, each position is measured from the last recorded point,
        // not from the previous frame: 1.3 is only 0.3 past 1 and is dropped, while 2 is a full
        // unit past it.
        foreach (var x in new[] { 0.2f, 1f, 1.3f, 2f })
        {
            t.Transform.Position = new Vector3(x, 0, 0);
            f.Frame();
        }
        // 0 and 1 and 2 recorded (0.2 and 1.3 were too close to the last point).
        Assert.Equal(3, t.PositionCount);
        Assert.Equal(new Vector3(1, 0, 0), t.GetPosition(1));
        var verts = f.Backend.VerticesOf(Assert.Single(f.Backend.Draws)).ToArray();
        Assert.Equal(2 * 2 * 3, verts.Length); // two segments of two triangles

        // Width 2 at the head, 0 at the tail.
        float headWidth = verts.Where(p => p.Position.X > 1.99f).Max(p => p.Position.Y) - verts.Where(p => p.Position.X > 1.99f).Min(p => p.Position.Y);
        Assert.Equal(2f, headWidth, 3);

        for (int i = 0; i < 40; i++) f.Frame();
        Assert.Equal(1, t.PositionCount); // only where the object stands
        Assert.Empty(f.Backend.Draws);
    }

    [Fact]
    public void Clear_starts_the_ribbon_again_and_emitting_off_records_nothing()
    {
        using var f = new RenderFixture();
        var t = Make(f);
        for (int i = 0; i < 4; i++)
        {
            t.Transform.Position = new Vector3(i, 0, 0);
            f.Frame();
        }
        Assert.Equal(4, t.PositionCount);
        t.Clear();
        Assert.Equal(0, t.PositionCount);
        // A frame after clearing can record no more than the object's present place, and a single
        // point draws nothing.
        f.Frame();
        Assert.Empty(f.Backend.Draws);
        t.Emitting = false;
        t.Clear();
        // The move of 10 is far beyond the minimum distance, so only the emitting switch can keep
        // the point out.
        t.Transform.Position = new Vector3(10, 0, 0);
        f.Frame();
        Assert.Equal(0, t.PositionCount);
    }
}

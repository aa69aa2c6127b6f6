/*
 * Runs skeleton figures through a RenderFixture and checks the draws its backend recorded:
 * batching, sorting, shader choice and vertex positions. AddFigure sets up a renderer with its
 * data and a figure playing idle, and Frame then moves time on and draws. The last test does the
 * same for SkeletonUIGraphic on a canvas, reading the mesh it built instead of the draws.
 */
using System.Numerics;
using VyxShell.Engine.Skeleton;
using VyxShell.Engine.Tests.Rendering;
using Xunit;

namespace VyxShell.Engine.Tests.Skeleton;

public class SkeletonRendererTests
{
    /// <summary>
    /// The renderer gets its data before the figure is added, and the animation name is set before
    /// Initialize, so the figure starts with a pose and with idle playing.
    /// </summary>
    private static SkeletonFigure AddFigure(RenderFixture f, SkeletonData data, string name, int order)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<SkeletonRenderer>();
        r.Data = data;
        r.SortingOrder = order;
        var fig = o.AddComponent<SkeletonFigure>();
        fig.AnimationName = "idle";
        fig.Initialize(true);
        return fig;
    }

    [Fact]
    public void Figures_draw_one_mesh_per_page_run_in_slot_order_and_sort_by_order()
    {
        using var f = new RenderFixture();
        f.AddCamera(size: 40);
        var two = SkeletonFixtures.Atlas(["pa", "pb"], ["pc"]);
        var data = SkeletonFixtures.Read(SkeletonFixtures.Figure, two);
        var front = AddFigure(f, data, "front", 5);
        var back = AddFigure(f, data, "back", 1);
        // Moving one figure to x = -20 lets a vertex position tell which figure a draw belongs to.
        back.Transform.Position = new Vector3(-20, 0, 0);
        f.Frame();
        // per figure: slots a, b on page 0 (one batch), c on page 1
        Assert.Equal(["test.atlas#0", "test.atlas#1", "test.atlas#0", "test.atlas#1"], f.DrawOrder());
        var firstDraws = f.Backend.Draws;
        // Two quads of two triangles each: slots a and b share the batch.
        Assert.Equal(4, firstDraws[0].TriangleCount);
        var v = f.Backend.VerticesOf(firstDraws[0]);
        Assert.Equal(-22, v[0].Position.X, 3); // slot a: a 4x4 quad round the root of the figure at x = -20
        Assert.Equal(-2, v[0].Position.Y, 1);

        // -1 is below the back figure's 1, so the order flips. The first vertex is then near x =
        // -2 instead of -22, and the limit of -5 separates the two.
        front.Renderer!.SortingOrder = -1;
        f.Frame();
        Assert.True(f.Backend.VerticesOf(f.Backend.Draws[0])[0].Position.X > -5, "the front figure now draws first");
    }

    [Fact]
    public void Property_block_and_rebuild_notification()
    {
        using var f = new RenderFixture();
        f.AddCamera(size: 40);
        var data = SkeletonFixtures.FigureData();
        var o = new SceneObject("fig");
        var r = o.AddComponent<SkeletonRenderer>();
        int rebuilt = 0;
        r.Rebuilt += _ => rebuilt++;
        r.Data = data;
        Assert.Equal(1, rebuilt);
        var fig = o.AddComponent<SkeletonFigure>();
        // Adding the figure must not rebuild again; only the forced Initialize below raises the
        // count to 2.
        Assert.Equal(1, rebuilt); // the figure uses the pose that exists
        var block = new MaterialPropertyBlock();
        block.SetColor("_Black", new Color(0.5f, 0, 0, 1));
        r.SetPropertyBlock(block);
        f.Frame();
        Assert.Equal(Shader.Tint, f.Backend.Draws[0].Shader.Name);
        Assert.Equal(new Vector4(0.5f, 0, 0, 1), f.Backend.Draws[0].Uniforms.U1);
        fig.Initialize(true);
        Assert.Equal(2, rebuilt);
    }

    [Fact]
    public void A_disabled_figure_stands_still_until_stepped()
    {
        using var f = new RenderFixture();
        var fig = AddFigure(f, SkeletonFixtures.FigureData(), "fig", 0);
        // Disabled before any frame has run, so the pose is still at time 0.
        fig.Enabled = false;
        for (int i = 0; i < 10; i++) f.Frame();
        Assert.Equal(0, fig.Pose!.FindBone("root")!.Y);
        // A manual step works while disabled and updates the pose itself: idle lifts root from 0
        // to 2 in one second, so half a second gives 1.
        fig.Advance(0.5f);
        Assert.Equal(1, fig.Pose.FindBone("root")!.Y, 3);
    }

    [Fact]
    public void Ui_graphic_builds_its_mesh_in_canvas_units_from_the_first_page()
    {
        using var f = new RenderFixture(rasterize: false);
        var canvasGo = new SceneObject("canvas", rect: true);
        canvasGo.AddComponent<Canvas>();
        var go = new SceneObject("ui", canvasGo, rect: true);
        var g = go.AddComponent<SkeletonUIGraphic>();
        g.StartingAnimation = "idle";
        g.PixelsPerUnit = 2;
        g.Data = SkeletonFixtures.FigureData();
        f.Frame();
        g.Rebuild();
        // Three slots with four corners each; the atlas has a single page, so no slot is left out.
        Assert.Equal(12, g.MeshVertices.Length);
        Assert.Equal(-4, g.MeshVertices[0].Position.X, 3); // 4-unit quad at the root, doubled
        float y0 = g.MeshVertices[0].Position.Y;
        f.Frame();
        f.Frame();
        // The mesh is built again before it is read, so it shows the pose after the two extra
        // frames.
        g.Rebuild();
        Assert.True(g.MeshVertices[0].Position.Y > y0, "idle lifts the root while the graphic updates");
    }
}

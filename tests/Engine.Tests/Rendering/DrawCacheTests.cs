/*
 * Compares frames drawn from kept batches with frames drawn from scratch, and counts how much work
 * the kept path does. One theory builds a Scene, lets it settle, applies a named entry of the
 * Changes table and steps the world once. It then attaches a fresh render system to the same world
 * and expects identical draws, vertices and statistics. The other tests cover the edges of the
 * caching: particles, which change without the canvas noticing, and draw stamps, by which a
 * renderer says whether an item must be emitted again.
 */
using System.Numerics;
using VyxShell.Engine.Tests.UI;

namespace VyxShell.Engine.Tests.Rendering;

/// <summary>
/// The draw pass keeps each camera's batches and draws them again when nothing changed. Whatever changed,
/// a frame drawn from the kept state must equal the same frame drawn by a fresh pass that kept nothing.
/// </summary>
public class DrawCacheTests
{
    /// <summary>
    /// A world with one of each thing the draw pass treats differently: an overlay canvas with a
    /// group, a mask and texts, a sprite, a skeleton, and a canvas drawn by its own camera. The
    /// fields give the entries of Changes direct access to what they alter.
    /// </summary>
    private sealed class Scene : IDisposable
    {
        public readonly UiFixture F = new(400, 200);
        public readonly SceneObject Panel;
        public readonly Image First, Second, Fill;
        public readonly TextLabel Label, Lives;
        public readonly Material Tinted = new(Shader.Find("UI/Default")) { Name = "tinted" };
        public readonly Texture2D Other = UiFixture.Solid(4, 4, new Color32(0, 200, 0), "other");
        public readonly SpriteRenderer Sprite;
        public readonly VyxShell.Engine.Skeleton.SkeletonRenderer Skeleton;
        public readonly SceneObject Clip;
        public readonly RawImage Raw;
        public readonly Image Clipped;
        public readonly Texture2D RawTexture = UiFixture.Solid(4, 4, new Color32(9, 90, 200), "raw");
        public readonly Canvas CameraCanvas;
        public readonly TextLabel CameraLabel;
        public readonly Image CameraImage;

        public Scene()
        {
            var canvas = F.Canvas();
            // Panel has no graphic of its own. Moving it or changing its group's alpha therefore
            // re-emits its three images, First, Second and Fill, which is the 3 in Changes.
            Panel = UiFixture.Rect(canvas.SceneObject, "Panel", 10, 10, 200, 120);
            Panel.AddComponent<CanvasGroup>();
            First = UiFixture.Image(Panel, "First", 0, 0, 50, 40, new Color32(200, 0, 0));
            Second = UiFixture.Image(Panel, "Second", 60, 0, 50, 40);
            // A material of its own lets a change to Tinted reach Second without touching First.
            Second.Material = Tinted;
            Fill = UiFixture.Image(Panel, "Fill", 0, 0, 0, 0, new Color32(0, 0, 90, 128));
            var fill = (RectTransform)Fill.Transform;
            fill.AnchorMax = Vector2.One;
            // Of the panel's images this is the one whose size depends on the panel, so resizing
            // the panel is expected to emit a single item.
            fill.SizeDelta = new Vector2(-20, -80); // follows the panel's size
            Label = UiFixture.Label(canvas.SceneObject, "Label", "Score 0", 10, 150, 150, 30);
            Lives = UiFixture.Label(canvas.SceneObject, "Lives", "Lives 3", 200, 150, 150, 30);
            Clip = UiFixture.Rect(canvas.SceneObject, "Clip", 250, 10, 60, 60);
            Clip.AddComponent<RectMask2D>();
            // Clipped is 100x100 inside a 60x60 mask, so resizing the mask or turning Maskable off
            // changes the visible geometry.
            Clipped = UiFixture.Image(Clip, "Clipped", 0, 0, 100, 100, new Color32(90, 90, 0));
            Raw = UiFixture.Rect(canvas.SceneObject, "Raw", 330, 10, 40, 40).AddComponent<RawImage>();
            Raw.Texture = RawTexture;
            var cam = new SceneObject("WorldCamera").AddComponent<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 5;
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.ClearFlags = CameraClearFlags.Depth;
            // The two cameras split the layers: this one leaves out the UI layer, and UiCamera
            // below sees only that layer.
            cam.CullingMask = ~(1 << Layers.UI);
            Sprite = new SceneObject("Sprite").AddComponent<SpriteRenderer>();
            Sprite.Sprite = VyxShell.Engine.Sprite.Create(UiFixture.Solid(8, 8, new Color32(0, 0, 255), "sprite"));
            Skeleton = new SceneObject("Figure").AddComponent<VyxShell.Engine.Skeleton.SkeletonRenderer>();
            Skeleton.Data = VyxShell.Engine.Tests.Skeleton.SkeletonFixtures.FigureData();
            Skeleton.Transform.LocalScale = new Vector3(0.02f, 0.02f, 1);
            // a canvas in front of a camera of its own, drawn by that camera with the other things it sees
            var uiCam = new SceneObject("UiCamera").AddComponent<Camera>();
            uiCam.Orthographic = true;
            uiCam.OrthographicSize = 100;
            uiCam.ClearFlags = CameraClearFlags.Depth;
            uiCam.CullingMask = 1 << Layers.UI;
            uiCam.Depth = 5;
            CameraCanvas = F.Canvas("CameraCanvas", 0, RenderMode.ScreenSpaceCamera, uiCam);
            CameraImage = UiFixture.Image(CameraCanvas.SceneObject, "CamImage", 20, 40, 60, 30, new Color32(200, 100, 0));
            CameraLabel = UiFixture.Label(CameraCanvas.SceneObject, "CamLabel", "Gold 5", 100, 40, 120, 30);
            // Runs a few frames so that layout and meshes are built and batches are kept before a
            // test changes anything.
            F.Frame(3);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Each change with the number of items the frame after it must emit while drawing the canvas from what it
    /// kept (the canvas left out of the collection), or -1 where the canvas may be collected again.
    /// </summary>
    private static readonly Dictionary<string, (Action<Scene> Change, int Emitted)> Changes = new()
    {
        ["nothing"] = (_ => { }, 0),
        ["text of the same length"] = (s => s.Label.Text = "Score 1", 1),
        ["longer text"] = (s => s.Label.Text = "Score 1000", 1),
        ["shorter text"] = (s => s.Label.Text = "S", 1),
        ["text grown past the batch's room, frame by frame"] = (s =>
        {
            // The text grows from 3 to 117 characters, and each length is drawn so that the kept
            // batch has to cope with every step.
            for (int i = 1; i < 40; i++)
            {
                s.Label.Text = new string('x', i * 3);
                s.F.Frame();
            }
            // Left undrawn on purpose: the test's own step draws it. Label was already drawn in
            // the loop, so only Lives is emitted in the measured frame.
            s.Lives.Text = "Lives 12";
        }, 1),
        ["text grown, then shrunk, then recoloured"] = (s =>
        {
            s.Label.Text = "Score 123456";
            // Each state must be drawn before the next one is set; otherwise the batch would only
            // ever see the last text.
            s.F.Frame();
            s.Label.Text = "S";
            s.F.Frame();
            s.Lives.Color = Color.Red;
        }, 1),
        ["text emptied"] = (s => s.Label.Text = "", -1),
        ["moved parent"] = (s => ((RectTransform)s.Panel.Transform).AnchoredPosition = new Vector2(30, 20), 3),
        ["parent resized"] = (s => ((RectTransform)s.Panel.Transform).SizeDelta = new Vector2(150, 100), 1),
        ["screen resized"] = (s => s.F.Backend.Resize(300, 200), -1),
        ["font atlas grown by another text"] = (s =>
        {
            s.Lives.FontSize = 48;
            // Asks for 200 characters, codes 33 to 232. The other labels keep their text, yet
            // their vertices must still match a fresh build once the atlas has changed.
            s.Lives.Text = string.Concat(Enumerable.Range(33, 200).Select(c => (char)c));
        }, -1),
        ["colour"] = (s => s.First.Color = Color.Yellow, 1),
        ["group alpha"] = (s => s.Panel.GetComponent<CanvasGroup>()!.Alpha = 0.5f, 3),
        ["group alpha to nothing"] = (s => s.Panel.GetComponent<CanvasGroup>()!.Alpha = 0f, -1),
        ["cross-fade"] = (s => s.Second.CrossFadeAlpha(0.5f, 0, true), 1),
        ["cross-fade over frames"] = (s =>
        {
            // With steps of 1/60 s, two frames reach 0.033 s and the third passes 0.04 s, so the
            // fade finishes in the frame that is compared.
            s.Second.CrossFadeColor(Color.Blue, 0.04f, true, true); // ends in the measured frame
            s.F.Frame(2);
        }, 1),
        ["object switched off"] = (s => s.First.SceneObject.SetActive(false), -1),
        ["graphic added"] = (s => UiFixture.Image(s.Panel, "Third", 120, 0, 30, 30), -1),
        ["sibling order"] = (s => s.Second.Transform.SetAsFirstSibling(), -1),
        ["material value"] = (s => s.Tinted.SetColor("_Color", new Color(1, 1, 1, 0.25f)), -1),
        ["material swapped"] = (s => s.First.Material = s.Tinted, -1),
        ["texture"] = (s => s.First.Sprite = VyxShell.Engine.Sprite.Create(s.Other), -1),
        ["mask added"] = (s => s.Panel.AddComponent<RectMask2D>(), -1),
        ["graphic switched off"] = (s => s.Label.Enabled = false, -1),
        ["graphic sorting order"] = (s => s.First.SortingOrder = 5, -1),
        ["mask resized"] = (s => ((RectTransform)s.Clip.Transform).SizeDelta = new Vector2(30, 30), 1),
        ["maskable switched off"] = (s => s.Clipped.Maskable = false, 1),
        ["texture destroyed"] = (s => s.RawTexture.Destroy(), -1),
        ["group above the canvas"] = (s =>
        {
            var holder = new SceneObject("Holder");
            holder.AddComponent<CanvasGroup>().Alpha = 0.5f;
            // Panel's parent is the canvas object, so this puts the whole canvas under the
            // half-transparent group.
            s.Panel.Parent!.SetParent(holder);
        }, -1),
        ["sprite moved"] = (s => s.Sprite.Transform.Position = new Vector3(1, 2, 0), 1),
        ["sprite colour"] = (s => s.Sprite.Color = Color.Red, 1),
        ["camera canvas text"] = (s => s.CameraLabel.Text = "Gold 12345", 1),
        ["camera canvas colour"] = (s => s.CameraImage.Color = Color.Green, 1),
        ["camera canvas image switched off"] = (s => s.CameraImage.Enabled = false, -1),
        ["camera canvas sorting order"] = (s => s.CameraCanvas.SortingOrder = -3, -1),
        ["skeleton moved"] = (s => s.Skeleton.Transform.Position = new Vector3(-2, 1, 0), -1),
        ["skeleton tinted"] = (s =>
        {
            s.Skeleton.Tint = Color.Green;
            s.Skeleton.RebuildMesh();
        }, -1),
    };

    /// <summary>
    /// Passes only the names to the theory. Each case then shows up readably in the test results,
    /// and the delegates are looked up inside the test.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    /// <summary>
    /// Order matters here: the cached frame and its statistics are captured before the fresh system
    /// is attached, because attaching changes which system RenderSystem.For returns.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_frame_after_a_change_equals_a_frame_drawn_from_nothing(string change)
    {
        using var s = new Scene();
        var kept = RenderSystem.For(s.F.World)!;
        // Draws once more with nothing changed, to prove the kept state is in use before the
        // change; without this the comparison could pass with no caching at all.
        kept.RenderFrame(s.F.World);
        Assert.Equal(1, kept.LastSkippedSubtrees); // the canvas drawn from what it kept
        var (apply, emitted) = Changes[change];
        apply(s);
        // Steps the world instead of calling RenderFrame, so that layout, fades and text
        // rebuilding run before the draw.
        s.F.World.Step(1f / 60f);
        var cached = Snapshot(s.F.Backend);
        var stats = kept.LastFrame;
        // Only the overlay canvas counts as a skipped subtree. The second number is the count of
        // items written again, and a larger one means the cache did needless work.
        if (emitted >= 0) Assert.Equal((1, emitted), (kept.LastSkippedSubtrees, kept.LastEmittedItems));
        if (change == "nothing") Assert.Equal(1, kept.LastReusedCanvases); // the camera canvas's collection kept

        // the meshes too are built again from nothing
        foreach (var g in AllGraphics(s.F.World)) g.SetAllDirty();
        Canvas.RebuildChangedGraphics(s.F.World);
        // Takes the current size from the backend, since one of the changes resizes the screen.
        using var fresh = new HeadlessBackend(s.F.Backend.ScreenWidth, s.F.Backend.ScreenHeight);
        // Renders without stepping, so no time passes and both frames show the same moment.
        RenderSystem.Attach(s.F.World, fresh).RenderFrame(s.F.World);
        var expected = Snapshot(fresh);

        Assert.Equal(expected.Draws, cached.Draws);
        Assert.Equal(expected.Vertices, cached.Vertices);
        // For now returns the fresh system, so this compares its statistics with those saved from
        // the cached frame.
        Assert.Equal(RenderSystem.For(s.F.World)!.LastFrame, stats);
    }

    private static IEnumerable<Graphic> AllGraphics(World world)
    {
        // Walks the tree with an explicit stack and does not filter on active or enabled, so
        // switched-off graphics are marked dirty too. The visiting order has no effect on the
        // result.
        var stack = new Stack<SceneObject>(world.RootObjects);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.ComponentList)
                if (c is Graphic g) yield return g;
            foreach (var child in o.Children) stack.Push(child);
        }
    }

    private static (List<string> Draws, RenderVertex[] Vertices) Snapshot(HeadlessBackend b)
    {
        // Describes each draw by camera, texture, shader, first uniform and triangle count, so a
        // wrong split or order of batches shows as a readable difference.
        var draws = b.Draws.Select(d => $"{b.Passes[d.PassIndex].CameraName}:{d.Texture.Name}:{d.Shader.Name}:{d.Uniforms.U0}:{d.TriangleCount}").ToList();
        // Joins the vertices of the draws in draw order and copies them into an array, so later
        // frames cannot alter the snapshot.
        var vertices = b.Draws.SelectMany(d => b.VerticesOf(d).ToArray()).ToArray();
        return (draws, vertices);
    }

    [Fact]
    public void A_canvas_holding_particles_is_collected_every_frame_so_new_particles_show()
    {
        using var f = new UiFixture(200, 100);
        var canvas = f.Canvas();
        UiFixture.Image(canvas.SceneObject, "Back", 0, 0, 50, 50);
        var o = UiFixture.Rect(canvas.SceneObject, "Sparks", 100, 50, 10, 10);
        var ps = o.AddComponent<ParticleSystem>();
        // Nothing plays by itself, so the triangle count taken below holds no particles and Emit
        // is the only source of them.
        ps.Main.PlayOnAwake = false;
        ps.Main.StartSize = new ParticleCurve(20);
        if (o.GetComponent<ParticleSystemRenderer>() is null) o.AddComponent<ParticleSystemRenderer>();
        f.Frame(3);
        int before = RenderSystem.For(f.World)!.LastFrame.Triangles;

        ps.Emit(3); // changes nothing the canvas's version sees
        f.Frame();
        // Zero skipped subtrees shows that the canvas was collected again.
        Assert.Equal(0, RenderSystem.For(f.World)!.LastSkippedSubtrees);
        // Three particles at two triangles each add 6.
        Assert.Equal(before + 6, RenderSystem.For(f.World)!.LastFrame.Triangles);
    }

    /// <summary>Emits one quad and counts how often it was asked to; its stamp is set by the test.</summary>
    private sealed class CountingRenderer : Renderer
    {
        public int Emitted;
        /// <summary>
        /// While a nonzero stamp stays the same, the draw pass may keep the item's old vertices.
        /// Zero makes no such promise and forces an emit each frame.
        /// </summary>
        public long Stamp = 1;
        public float X;

        protected internal override Texture? GetItemTexture(int item, Material material) => Texture2D.WhiteTexture;

        protected internal override void EmitItem(int item, GeometrySink sink)
        {
            Emitted++;
            // The quad reaches one unit either side of X, so X = 3 spans 2 to 4.
            sink.AddQuad(Matrix4x4.CreateTranslation(X, 0, 0), new Vector2(-1, -1), new Vector2(1, 1), new Vector4(0, 0, 1, 1), new Color32(255, 255, 255));
        }

        protected internal override long DrawStamp(int item) => Stamp;
    }

    [Fact]
    public void Unchanged_items_are_not_emitted_again_and_a_changed_one_alone_is()
    {
        using var f = new RenderFixture();
        f.AddCamera();
        var a = new SceneObject("a").AddComponent<CountingRenderer>();
        var b = new SceneObject("b").AddComponent<CountingRenderer>();
        // Keeps b behind a in the draw order, so the first vertex belongs to a and the last to b.
        b.SortingOrder = 1;
        f.Frame();
        f.Frame();
        f.Frame();
        // Three frames have been drawn, but each item was emitted only in the first.
        Assert.Equal((1, 1), (a.Emitted, b.Emitted));
        Assert.Equal(4, f.System.LastFrame.Triangles);

        // The stamp must change together with X, since the stamp is what tells the pass that the
        // geometry differs.
        b.Stamp = 2;
        b.X = 3;
        f.Frame();
        Assert.Equal((1, 2), (a.Emitted, b.Emitted));
        // Both quads share one draw, so b has to be rewritten in place without disturbing a's
        // vertices.
        var v = f.Backend.VerticesOf(Assert.Single(f.Backend.Draws));
        Assert.Equal(2f, v[^1].Position.X, 4); // b's new place, written over its old triangles
        Assert.Equal(-1f, v[0].Position.X, 4);

        // a renderer that promises nothing is emitted every frame
        a.Stamp = 0;
        f.Frame();
        f.Frame();
        // Two frames raise a from 1 to 3, while b keeps its stamp and stays at 2.
        Assert.Equal((3, 2), (a.Emitted, b.Emitted));

        // a new item changes the selection: everything is written again
        new SceneObject("c").AddComponent<CountingRenderer>().SortingOrder = 2;
        f.Frame();
        // One frame raises both counts by one, although b's stamp has not changed.
        Assert.Equal((4, 3), (a.Emitted, b.Emitted));
        Assert.Equal(6, f.System.LastFrame.Triangles);
    }
}

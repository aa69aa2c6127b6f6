/*
 * Drives one UI scene through a list of changes and draws each changed frame twice: first with a
 * long-lived backend that already holds the scene's geometry, then with a new backend that holds
 * none. The long-lived backend's vertex counter, read before and after the change, tells how much
 * was sent, and a pixel comparison tells whether the kept buffers still give the right picture.
 * The world moves between the two backends in every round, so the order of attaching and stepping
 * matters.
 */
using System.Numerics;
using VyxShell.Engine;
using VyxShell.Engine.Raylib;

namespace VyxShell.EndToEnd;

/// <summary>
/// The window backend keeps each camera's geometry on the GPU and sends only what changed. After each
/// change the picture drawn from those buffers must equal, pixel for pixel, the picture of a backend that
/// uploads everything afresh, and the frame must have sent a part of the geometry only.
/// </summary>
public sealed class KeptGeometryWindowTests
{
    private const int W = 400, H = 200;

    /// <summary>
    /// Builds the world the changes act on. The fields expose just the objects that a change needs
    /// to reach.
    /// </summary>
    private sealed class Scene
    {
        public readonly World World = new();
        public readonly SceneObject Panel;
        public readonly Image First;
        public readonly TextLabel Label, Lives;

        public Scene()
        {
            // This camera only fills the window with the background: a mask of 0 selects no layer,
            // so what is seen on top comes from the canvas.
            var clear = new SceneObject("Clear").AddComponent<Camera>();
            clear.CullingMask = 0;
            clear.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
            var canvas = new SceneObject("Canvas", null, rect: true) { Layer = Layers.UI }.AddComponent<Canvas>();
            Panel = Rect(canvas.SceneObject, "Panel", 10, 10, 200, 120);
            var cells = Sprite.Create(Solid(new Color32(240, 240, 240)));
            // Lays out four columns by three rows: i = 5 lands at x = 5 % 4 * 45 = 45, y = 5 / 4 *
            // 30 = 30. The colours stay within a byte up to i = 11, where red is 227 and blue 85.
            for (int i = 0; i < 12; i++)
            {
                var img = Rect(Panel, "I" + i, i % 4 * 45, i / 4 * 30, 40, 25).AddComponent<Image>();
                img.Sprite = cells;
                img.Color = new Color32((byte)(40 + i * 17), 120, (byte)(250 - i * 15));
            }
            First = Panel.Children[0].GetComponent<Image>()!;
            Label = MakeLabel(canvas.SceneObject, "Label", "Score 0", 10, 150);
            Lives = MakeLabel(canvas.SceneObject, "Lives", "Lives 3", 220, 150);
        }

        private static SceneObject Rect(SceneObject parent, string name, float x, float y, float w, float h)
        {
            var o = new SceneObject(name, parent, rect: true) { Layer = Layers.UI };
            var rt = (RectTransform)o.Transform;
            // With both anchors and the pivot at zero, the anchored position is a plain offset
            // from the parent's zero corner and SizeDelta is the full size.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(w, h);
            rt.AnchoredPosition = new Vector2(x, y);
            return o;
        }

        private static TextLabel MakeLabel(SceneObject parent, string name, string text, float x, float y)
        {
            var l = Rect(parent, name, x, y, 170, 30).AddComponent<TextLabel>();
            l.Text = text;
            l.FontSize = 20;
            return l;
        }

        private static Texture2D Solid(Color32 c)
        {
            var t = new Texture2D(4, 4) { Name = "cell" };
            t.Pixels.Fill(c);
            t.Apply();
            return t;
        }
    }

    /// <summary>Each change, and whether it leaves the batches as they were (then only a part is sent).</summary>
    private static readonly (string Name, Action<Scene> Change, bool Partial)[] Changes =
    [
        ("text of the same length", s => s.Label.Text = "Score 1", true),
        ("longer text, its batch neighbour shifted", s => s.Label.Text = "Score 1000", true),
        ("text past its batch's room", s => s.Label.Text = "A much longer score line", true),
        ("colour", s => s.First.Color = Color.Yellow, true),
        ("moved panel", s => ((RectTransform)s.Panel.Transform).AnchoredPosition = new Vector2(40, 30), true),
        ("image switched off: written anew into the same buffers", s => s.First.Enabled = false, false),
    ];

    [WindowFact]
    public void Each_changed_frame_from_kept_buffers_equals_a_fresh_upload()
    {
        // Disposal runs in reverse order of declaration, so the world and the backends go before
        // the window they draw in.
        using var platform = RaylibPlatform.Open(W, H, "VyxShell", 0);
        using var kept = new RaylibBackend(keepGeometryOnGpu: true);
        // Without kept buffers the comparison below would prove nothing, so this is checked first.
        Assert.True(kept.KeepsGeometryOnGpu, "the window backend draws kept geometry from GPU buffers");
        // One scene serves the whole list, so changes add up: the panel moves with the first image
        // already yellow, and is still moved when that image is switched off.
        var s = new Scene();
        using var world = s.World;
        foreach (var (name, change, partial) in Changes)
        {
            // The previous round left the world attached to its fresh backend. The two steps after
            // attaching draw the unchanged scene, so that their uploads fall before the counter is
            // read.
            var render = RenderSystem.Attach(world, kept);
            world.Step(1f / 60);
            world.Step(1f / 60);
            long before = kept.UploadedVertices;
            change(s);
            kept.CaptureFrames = true;
            world.Step(1f / 60);
            kept.CaptureFrames = false;
            long sent = kept.UploadedVertices - before;
            int total = render.LastFrame.Triangles * 3 / 2; // four vertices per two triangles
            // Takes its own array of the pixels, which later frames cannot alter.
            var picture = Copy(kept.LastFrame!);
            // A partial change must send something too: a count of 0 would mean that it never
            // reached the GPU.
            if (partial) Assert.True(sent > 0 && sent < total, $"{name}: {sent} vertices sent of about {total}");
            else Assert.True(sent >= total, $"{name}: {sent} vertices sent of about {total}");

            using var fresh = new RaylibBackend(keepGeometryOnGpu: true);
            RenderSystem.Attach(world, fresh);
            fresh.CaptureFrames = true;
            // Nothing in the scene is changed between the captured frames, so a differing pixel
            // points to the kept buffers.
            world.Step(1f / 60);
            var expected = fresh.LastFrame!;
            int differ = 0;
            for (int i = 0; i < expected.Pixels.Length; i++)
                if (!expected.Pixels[i].Equals(picture[i])) differ++;
            Assert.True(differ == 0, $"{name}: {differ} pixels differ from a fresh upload");
        }
    }

    private static Color32[] Copy(Texture2D t) => t.Pixels.ToArray();
}

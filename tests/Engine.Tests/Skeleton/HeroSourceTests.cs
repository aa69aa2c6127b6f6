/*
 * Builds the real figure sources from the content folder, and small made-up ones, through the
 * content pipeline and checks the result. Each source is packed into an atlas and a skeleton in
 * memory, decoded with the engine's own readers and then played, so a fault on either side shows
 * up. Other tests feed the build broken sources and inspect the pixels of a packed page. A last
 * one can write pictures for viewing by eye.
 */
using System.Numerics;
using VyxShell.ContentBuilder.Skeletons;
using VyxShell.Engine.Skeleton;
using VyxShell.Engine.Tests.Rendering;
using Xunit;

namespace VyxShell.Engine.Tests.Skeleton;

/// <summary>The demo's figure sources build through the content pipeline and carry what the battle needs.</summary>
public class HeroSourceTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until an ancestor holds the content tree, so it does
    /// not depend on the working directory or build layout. It tests for the Char folder but
    /// returns its parent, because emotes are loaded from there too.
    /// </summary>
    private static string ContentRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "Assets", "PatchResources", "Char"))) return Path.Combine(d.FullName, "content", "Assets", "PatchResources");
        throw new DirectoryNotFoundException("content/ not found above the test folder");
    }

    private static SkeletonData Load(string folder, string name)
    {
        string src = Path.Combine(ContentRoot(), folder, name, name + SkeletonSource.Suffix);
        var built = SkeletonSource.Build(src, "hero.atlas");
        var atlas = SkeletonAtlas.Decode(built.Atlas, "hero.atlas");
        // The callback ignores the requested atlas name and hands back the one just decoded, so no
        // atlas file is needed on disk.
        return SkeletonJson.Read(built.Skeleton, name, _ => atlas);
    }

    public static TheoryData<string> Heroes => new() { "Ember", "Volt", "Grove", "Tide", "Shade", "Frost" };

    [Theory]
    [MemberData(nameof(Heroes))]
    public void Each_hero_packs_into_one_page_and_has_the_battle_animations(string hero)
    {
        var data = Load("Char", hero);
        Assert.Single(data.Atlases);
        Assert.Single(data.Atlases[0].Pages);
        foreach (var a in new[] { "idle", "walk", "attack", "magic", "win", "die" }) Assert.NotNull(data.FindClip(a));
        Assert.Contains(data.FindClip("attack")!.Events!.Events, e => e.Name == "hit");

        // every frame of every animation keeps the figure whole: finite vertices, inside a sane box
        var pose = new SkeletonPose(data);
        // Pose, player and mesh are shared by all clips of a hero, so changing from one clip to
        // the next is exercised as well.
        var player = new AnimationPlayer(data);
        var mesh = new SkeletonMesh();
        foreach (var clip in data.Clips)
        {
            player.SetAnimation(clip, loop: false);
            // Update comes before the check, so the first pose tested is at 1/30 s. The extra 0.05
            // s runs past the end and covers the pose held there.
            for (float t = 0; t <= clip.Duration + 0.05f; t += 1 / 30f)
            {
                player.Update(1 / 30f);
                player.Apply(pose);
                // Apply sets the bones' local values; the world transforms must be refreshed from
                // them before the mesh is built, or it would show the previous frame.
                pose.UpdateWorldTransform();
                mesh.Build(pose, Color.White);
                // A NaN in Y fails as well, since comparisons with NaN are false.
                foreach (var p in mesh.Positions)
                    Assert.True(float.IsFinite(p.X) && MathF.Abs(p.X) < 3 && p.Y > -0.5f && p.Y < 3.5f, $"{hero} {clip.Name} @ {t}: {p}");
            }
        }
    }

    [Theory]
    [InlineData("Smile")]
    [InlineData("Angry")]
    public void Emotes_build_and_idle(string emote) => Assert.NotNull(Load("Emote", emote).FindClip("idle"));

    [Fact]
    public void Sources_with_faults_fail_the_build_with_the_file_named()
    {
        // A fresh name per run keeps parallel or aborted runs from meeting in the same folder.
        string dir = Path.Combine(Path.GetTempPath(), "vyx-skel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string src = Path.Combine(dir, "Bad.skel.json");
            // The source stays the same throughout, and each stage below supplies what the last
            // one lacked so that the build reaches its next check: no parts folder, a folder
            // without 'arm', then an unreadable 'arm'.
            File.WriteAllText(src, """{ "bones": [ { "name": "root" } ], "slots": [ { "name": "s", "bone": "root", "attachment": "arm" } ], "skins": { "default": { "s": { "arm": {} } } } }""");
            Assert.Contains("Bad.parts", Assert.Throws<InvalidDataException>(() => SkeletonSource.Build(src, "a.atlas")).Message);
            Directory.CreateDirectory(Path.Combine(dir, "Bad.parts"));
            File.WriteAllBytes(Path.Combine(dir, "Bad.parts", "leg.png"), new Texture2D(4, 4).EncodeToPng());
            var e = Assert.Throws<InvalidDataException>(() => SkeletonSource.Build(src, "a.atlas"));
            Assert.Contains("part 'arm' is in none of the atlases", e.Message);
            Assert.Contains("Bad.skel.json", e.Message);
            File.WriteAllText(Path.Combine(dir, "Bad.parts", "arm.png"), "not a picture");
            Assert.Contains("arm.png: not a readable PNG", Assert.Throws<InvalidDataException>(() => SkeletonSource.Build(src, "a.atlas")).Message);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Packed_parts_keep_their_pixels_and_a_gutter_of_edge_copies()
    {
        var red = new Texture2D(3, 2);
        red.Pixels.Fill(new Color32(255, 0, 0, 255));
        // Texture rows count from the bottom, so y 1 is the top row of this 2 pixel high picture.
        red.SetPixel(0, 1, new Color(0, 0, 1, 1)); // top-left blue
        var green = new Texture2D(5, 5);
        green.Pixels.Fill(new Color32(0, 255, 0, 255));
        var atlas = SkeletonAtlas.Decode(AtlasPacker.Pack([("red", red), ("green", green)], "t"), "t");
        var page = atlas.Pages[0].Texture;
        var r = atlas.FindPart("red")!;
        Assert.Equal((3, 2), (r.Width, r.Height));
        // Part rectangles count from the top and texture rows from the bottom, so row 0 becomes
        // Height - 1.
        Color32 At(int x, int y) => page.GetPixel32(x, page.Height - 1 - y); // top-left coordinates
        Assert.Equal(new Color32(0, 0, 255, 255), At(r.X, r.Y));
        Assert.Equal(new Color32(0, 0, 255, 255), At(r.X - 1, r.Y - 1)); // gutter copies the corner
        // One column to the right of the 3 pixel wide part, in its bottom row, where the edge is
        // red.
        Assert.Equal(new Color32(255, 0, 0, 255), At(r.X + 3, r.Y + 1));
        var g = atlas.FindPart("green")!;
        // Each part has a gutter of one pixel on every side, hence the 2 added for the pair. The
        // rectangles overlap only if all four comparisons hold.
        Assert.False(g.X < r.X + r.Width + 2 && r.X < g.X + g.Width + 2 && g.Y < r.Y + r.Height + 2 && r.Y < g.Y + g.Height + 2, "parts and gutters do not overlap");
    }

    /// <summary>With VYX_SKELETON_SHOTS=dir, writes a picture of each hero's animations (for looking at them).</summary>
    [Fact]
    public void Contact_sheet_when_asked()
    {
        string? dir = Environment.GetEnvironmentVariable("VYX_SKELETON_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        foreach (var hero in new[] { "Ember", "Volt", "Grove", "Tide", "Shade", "Frost" })
        {
            using var f = new RenderFixture(900, 300, rasterize: true);
            // Six figures stand 1.5 apart from x 0 to 7.5, so the middle is 3.75.
            f.AddCamera(size: 1.5f).Transform.Position = new Vector3(4.5f - 0.75f, 1.2f, -10);
            f.Backend.CaptureFrames = true;
            var data = Load("Char", hero);
            string[] anims = ["idle", "walk", "attack", "magic", "win", "die"];
            // Seconds into each animation, matched by index with the names above; both arrays must
            // keep the same length.
            float[] at = [0.3f, 0.2f, 0.34f, 0.5f, 0.4f, 1.0f];
            for (int i = 0; i < anims.Length; i++)
            {
                var o = new SceneObject(anims[i]);
                o.Transform.Position = new Vector3(i * 1.5f, 0, 0);
                var r = o.AddComponent<SkeletonRenderer>();
                r.Data = data;
                var fig = o.AddComponent<SkeletonFigure>();
                // Switched off so that drawing the frame does not move the figure on from the
                // exact time set by Advance.
                fig.Enabled = false;
                fig.Player!.SetAnimation(0, anims[i], false);
                fig.Advance(at[i]);
                r.RebuildMesh();
            }
            f.Frame();
            File.WriteAllBytes(Path.Combine(dir, hero + ".png"), f.Backend.LastFrame!.EncodeToPng());
        }
    }
}

/*
 * Checks the screen, camera, texture, sprite and graying members of Tool. Screen facts are fed in
 * through the shared AppInfo.Current, and the "AppInfo" collection keeps these tests from running
 * alongside others that change it. Each test opens the surroundings it needs (folders, a bare
 * world or built content) and disposes them at its end; scaling a texture needs none.
 */
using System.Numerics;
using Framework;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.ToolTests;

[Collection("AppInfo")]
public class ScreenImageTests
{
    /// <summary>
    /// Wide means a ratio of at least 2: 2048/1024 passes and 1999/1000 does not. Notched needs a
    /// ratio above 2, as 2100/1000 has, or one of the listed iPhone models, which count at any
    /// shape: 1334/750 is about 1.78 and still notched on "iPhone10,3".
    /// </summary>
    [Theory]
    [InlineData(2436, 1125, "Desktop", true, true)]
    [InlineData(2048, 1024, "Desktop", false, true)]
    [InlineData(2048, 1024, "iPhone10,6", true, true)]
    [InlineData(1334, 750, "iPhone10,3", true, false)]
    [InlineData(1334, 750, "Desktop", false, false)]
    [InlineData(2100, 1000, "Desktop", true, true)]
    [InlineData(1999, 1000, "Desktop", false, false)]
    public void Screen_shape(int w, int h, string model, bool notched, bool wide)
    {
        using var k = new FolderKit();
        AppInfo.Current.ScreenWidth = w;
        AppInfo.Current.ScreenHeight = h;
        AppInfo.Current.DeviceModel = model;
        Assert.Equal(notched, Tool.IsIphoneX());
        Assert.Equal(wide, Tool.IsWidthResolution());
        Assert.Equal(new Vector2(w, h), Tool.GetScreenSize());
    }

    [Fact]
    public void SetCameraRect_sets_the_viewport()
    {
        using var world = new World();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        // Four different numbers, so swapping position and size or x and y would be noticed.
        Tool.SetCameraRect(cam, 0.1f, 0.2f, 0.5f, 0.6f);
        Assert.Equal(new RectF(0.1f, 0.2f, 0.5f, 0.6f), cam.Rect);
    }

    [Fact]
    public void ScaleTexture_samples_each_pixels_lower_left_corner()
    {
        var src = new Texture2D(2, 2);
        // Red rises along x and green along y, so a sample taken with swapped axes shows in the
        // wrong channel.
        src.SetPixels32([new Color32(0, 0, 0, 255), new Color32(200, 0, 0, 255), new Color32(0, 200, 0, 255), new Color32(200, 200, 0, 255)]);
        var scaled = Tool.ScaleTexture(src, 4, 4);
        Assert.Equal((4, 4), (scaled.Width, scaled.Height));
        for (int i = 0; i < 16; i++)
        {
            // The inner i / 4 is an integer division that gives the row. For i = 6 the column is 2
            // and the row 1, so u = 0.5 and v = 0.25, without the half-pixel offset that sampling
            // at pixel centres would add.
            float u = (i % 4) / 4f, v = (i / 4) / 4f;
            Assert.Equal((Color32)src.GetPixelBilinear(u, v), scaled.GetPixel32(i % 4, i / 4));
        }
        // u = 0.5 lies halfway between the two texel centres (0.25, 0.75)
        Assert.Equal(100, scaled.GetPixel32(2, 0).R);
        // u = 0 lies left of the first texel centre. The value 0 means the edge texel is held;
        // wrapping round would blend in half of the 200 and give 100.
        Assert.Equal(0, scaled.GetPixel32(0, 0).R);
    }

    [Fact]
    public void Textures_saved_as_JPEG_and_sprites_loaded_from_files()
    {
        using var k = new FolderKit();
        var tex = new Texture2D(6, 4);
        tex.Pixels.Fill(new Color32(10, 200, 30, 255));
        // The test does not create shots/new itself, so saving has to make the missing folders.
        string jpg = k.Persistent + "/shots/new/a.jpg";
        Tool.SaveTextureToLocalPath(tex, jpg);
        byte[] bytes = File.ReadAllBytes(jpg);
        // A JPEG stream begins with these two bytes, which proves the format independently of the
        // file's extension.
        Assert.Equal([0xFF, 0xD8], bytes[..2]);

        var sprite = Tool.LoadLocalSprite(jpg);
        Assert.Equal((6, 4), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new RectF(0, 0, 6, 4), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        // JPEG is lossy, so the green value 200 is only expected to come back within 10.
        Assert.InRange(sprite.Texture.GetPixel32(3, 2).G, 190, 210);

        // Write yields the path with an empty file behind it, which the next line fills with real
        // PNG bytes.
        string png = k.Write(k.Cache + "/b.png", "");
        File.WriteAllBytes(png, SampleContent.Png(3, 5));
        Assert.Equal((3, 5), (Tool.LoadLocalSprite(png).Texture.Width, Tool.LoadLocalSprite(png).Texture.Height));

        Assert.Throws<FileNotFoundException>(() => Tool.LoadLocalSprite(k.Cache + "/missing.png"));
        string junk = k.Write(k.Cache + "/junk.png", "not an image");
        Assert.Contains("not a readable PNG or JPEG image", Assert.Throws<InvalidDataException>(() => Tool.LoadLocalSprite(junk)).Message);
    }

    [Fact]
    public void Graying_switches_materials_below_the_node_and_keeps_flow_light_labels()
    {
        using var world = new World();
        var node = new SceneObject("panel", null, rect: true);
        var image = new SceneObject("icon", node, rect: true).AddComponent<Image>();
        var hidden = new SceneObject("hidden", node, rect: true);
        hidden.SetActive(false);
        var hiddenImage = hidden.AddComponent<Image>();
        var label = new SceneObject("label", node, rect: true).AddComponent<TextLabel>();
        var flow = new SceneObject("flow", hidden, rect: true).AddComponent<TextLabel>();
        // This label has its own material with this name and sits under an inactive object.
        // Graying must leave that material in place both when switched on and when switched off.
        var flowMaterial = new Material(Shader.UIDefault) { Name = "text_uiFlowLight" };
        flow.Material = flowMaterial;
        var outside = new SceneObject("outside", null, rect: true).AddComponent<Image>();

        Tool.SwtichGrayedEffect(node, true);
        Assert.Equal(Shader.Gray, image.Material.ShaderName);
        // The inactive image is grayed too, and both images share one gray material instead of
        // getting a copy each.
        Assert.Same(image.Material, hiddenImage.Material);
        Assert.Equal(Shader.Gray, label.Material.ShaderName);
        Assert.Same(flowMaterial, flow.Material);
        Assert.Same(Material.DefaultUI, outside.Material);

        Tool.SwtichGrayedEffect(node, false);
        // Switching off returns each graphic to its own default material.
        Assert.Same(image.DefaultMaterial, image.Material);
        Assert.Same(hiddenImage.DefaultMaterial, hiddenImage.Material);
        Assert.Same(label.DefaultMaterial, label.Material);
        Assert.Same(flowMaterial, flow.Material);
    }

    [Fact]
    public void Graying_takes_the_contents_gray_materials()
    {
        using var content = new ContentKit();
        // The strengths differ so that the result shows which material was taken: 0.5 for images
        // and 0.25 for labels. Both sources must be written before Build, and the manager started
        // after it.
        content.Source(Tool.UIGrayMaterialPath, """{ "shader": "Vyx/Gray", "floats": { "_Strength": 0.5 } }""");
        content.Source(Tool.TextGrayMaterialPath, """{ "shader": "Vyx/Gray", "floats": { "_Strength": 0.25 } }""");
        content.Build();
        content.StartManager();
        var node = new SceneObject("panel", null, rect: true);
        // The image sits on the node itself, so graying has to include the node and not only its
        // descendants.
        var image = node.AddComponent<Image>();
        var label = new SceneObject("label", node, rect: true).AddComponent<TextLabel>();
        Tool.SwtichGrayedEffect(node, true);
        Assert.Equal(0.5f, image.Material.GetFloat("_Strength"));
        Assert.Equal(0.25f, label.Material.GetFloat("_Strength"));
    }
}

/*
 * Builds one fixed settings panel out of images, labels, a slider, a toggle, a radial ring, a
 * button and a masked list. Build creates the canvas and lays everything out in 640 x 360 units,
 * each child measured from its parent's lower-left corner, and most boxes share the sliced sprite
 * made by Rounded. It steps no frame, so the caller has to do that before looking at the picture.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>A small settings panel built from every kind of element, for screenshots.</summary>
internal static class UiScreen
{
    /// <summary>A 16 x 16 white rounded square (radius 6, soft edge) sliced at 6 pixels.</summary>
    public static Sprite Rounded()
    {
        const int n = 16, r = 6;
        var t = new Texture2D(n, n) { Name = "rounded" };
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // The nearest point of the inner square 6..10 is found by clamping, and the distance
            // to it sets the alpha. In the middle of a side, pixel (0, 8) is 5.5 away and gets 1;
            // pixel (2, 1) is about 5.7 away and gets 0.8; the corner pixel (0, 0) is about 7.8
            // away and gets 0.
            float cx = Math.Clamp(x + 0.5f, r, n - r), cy = Math.Clamp(y + 0.5f, r, n - r);
            float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
            float a = Math.Clamp(r - d + 0.5f, 0f, 1f);
            t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        t.Apply();
        // The borders equal the radius, so the round corners keep their shape and the 4 pixels
        // between them stretch. Changing the radius changes both together.
        return Sprite.Create(t, new RectF(0, 0, n, n), new Vector2(0.5f, 0.5f), 100, new Vector4(r, r, r, r));
    }

    public static Canvas Build(UiFixture f)
    {
        var canvas = f.Canvas("Screen");
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // Positions below assume this size; a screen of another shape gives a canvas that the 640
        // x 360 background does not match exactly.
        scaler.ReferenceResolution = new Vector2(640, 360);
        var root = canvas.SceneObject;
        var rounded = Rounded();
        var bg = UiFixture.Image(root, "Background", 0, 0, 640, 360, new Color32(18, 22, 40, 255));

        // Centred on the canvas: 120 is left free on both sides and 30 above and below.
        var panel = UiFixture.Image(root, "Panel", 120, 30, 400, 300, new Color32(38, 46, 78, 255));
        panel.Sprite = rounded;
        panel.Type = ImageType.Sliced;
        var p = panel.SceneObject;
        var title = UiFixture.Label(p, "Title", "Settings · Cài đặt", 0, 250, 400, 40, size: 26);
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color32(255, 214, 140, 255);
        title.ShadowOffset = new Vector2(1, -1);

        var nameLabel = UiFixture.Label(p, "NameLabel", "Name", 24, 200, 90, 32, size: 18);
        nameLabel.Alignment = TextAnchor.MiddleLeft;
        var field = UiFixture.Image(p, "Field", 120, 200, 256, 32, new Color32(20, 24, 44, 255));
        field.Sprite = rounded;
        field.Type = ImageType.Sliced;
        var text = UiFixture.Label(field.SceneObject, "Text", "Vyx Hero 42", 10, 0, 236, 32, size: 18);
        text.Alignment = TextAnchor.MiddleLeft;

        var soundLabel = UiFixture.Label(p, "SoundLabel", "Sound", 24, 150, 90, 32, size: 18);
        soundLabel.Alignment = TextAnchor.MiddleLeft;
        var track = UiFixture.Image(p, "Track", 120, 162, 256, 8, new Color32(20, 24, 44, 255));
        track.Sprite = rounded;
        track.Type = ImageType.Sliced;
        // Created with no size, as the slider places it once it is assigned as FillRect.
        var fill = UiFixture.Image(track.SceneObject, "Fill", 0, 0, 0, 0, new Color32(240, 140, 70, 255));
        fill.Sprite = rounded;
        fill.Type = ImageType.Sliced;
        // The handle is 20 high on a track 8 high; starting 6 below puts its middle at 4, the
        // middle of the track.
        var handle = UiFixture.Image(track.SceneObject, "Handle", 0, -6, 20, 20, new Color32(255, 240, 220, 255));
        handle.Sprite = rounded;
        handle.Type = ImageType.Sliced;
        // With the pivot halfway across, the handle's x position means its centre, not its left
        // edge.
        handle.RectTransform!.Pivot = new Vector2(0.5f, 0);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Value = 0.6f;

        var toggleBox = UiFixture.Image(p, "Toggle", 120, 100, 28, 28, new Color32(20, 24, 44, 255));
        toggleBox.Sprite = rounded;
        toggleBox.Type = ImageType.Sliced;
        // 6 + 16 + 6 = 28, so the mark sits in the middle of its box.
        var check = UiFixture.Image(toggleBox.SceneObject, "Check", 6, 6, 16, 16, new Color32(120, 220, 140, 255));
        check.Sprite = rounded;
        check.Type = ImageType.Sliced;
        var toggle = toggleBox.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = check;
        toggle.IsOn = true;
        var toggleText = UiFixture.Label(p, "ToggleText", "Show damage numbers", 160, 100, 220, 28, size: 16);
        toggleText.Alignment = TextAnchor.MiddleLeft;

        var ring = UiFixture.Image(p, "Cooldown", 24, 90, 48, 48, new Color32(120, 170, 255, 255));
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = 2;
        // Covers 0.7 of a full turn, or 252 degrees.
        ring.FillAmount = 0.7f;

        var button = UiFixture.Image(p, "OK", 140, 24, 120, 44, new Color32(224, 120, 60, 255));
        button.Sprite = rounded;
        button.Type = ImageType.Sliced;
        button.SceneObject.AddComponent<Button>();
        // As large as the button, so centring the text in the label centres it on the button.
        var caption = UiFixture.Label(button.SceneObject, "Caption", "OK", 0, 0, 120, 44, size: 20);
        caption.Alignment = TextAnchor.MiddleCenter;

        var listView = UiFixture.Image(p, "List", 290, 24, 90, 64, new Color32(20, 24, 44, 255));
        listView.SceneObject.AddComponent<RectMask2D>();
        // 64 - 100 = -36 lines up the content's top with the view's top. The view shows content
        // heights 36..100: the first two rows in full, the third (25..49) cut by the mask and the
        // fourth (0..24) hidden. This makes a broken mask visible in the picture.
        var content = UiFixture.Rect(listView.SceneObject, "Content", 0, -36, 90, 100);
        for (int i = 0; i < 4; i++)
        {
            var row = UiFixture.Label(content, "Row" + i, "Item " + (i + 1), 8, 75 - i * 25, 80, 24, size: 15);
            row.Alignment = TextAnchor.MiddleLeft;
        }
        return canvas;
    }
}

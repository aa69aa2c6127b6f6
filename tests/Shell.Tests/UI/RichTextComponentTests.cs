/*
 * Tests the rich text control from markup to screen in three fixtures. The first builds real
 * bundles, sets properties on a control and checks its lines and asset dictionary at once, but its
 * mesh and placed objects only after stepped frames. The second sends clicks and drags through the
 * event system to the link rectangles that the layout produced, and the third runs the frame
 * player on time steps it chooses. Setting a property lays out immediately, while the mesh, object
 * placement and font rebuilds wait for a frame, so the number of steps before an assertion
 * matters.
 */
using System.Numerics;
using Framework;
using Framework.UI;
using VyxShell.Engine;
using VyxShell.Shell.Tests.Resources;

namespace VyxShell.Shell.Tests.UI;

/// <summary>The control around the layout: assets from real bundles, the mesh, link clicks, rebuilds and settings.</summary>
[Collection("AppInfo")]
public sealed class RichTextComponentTests : IDisposable
{
    private const string Heart = "Assets/PatchResources/UI/Chat/Emote/Images/heart.png";
    private const string Secret = "Assets/PatchResources/UI/Secret.png";
    private const string EmoteRoot = "Assets/PatchResources/UI/Chat/Emote/";

    private readonly ContentKit _kit = new();
    private readonly SceneObject _canvas;
    private readonly Font _font = Font.FromFile(Font.SystemFontFolder + "/DejaVuSans.ttf")!; // no other test rebuilds it

    public RichTextComponentTests()
    {
        // The sizes given here are the ones the tests expect back: the 007 emote is 80 by 60 and
        // the heart image 16 by 12. Sources have to be added before Build, and the bundles built
        // before the manager starts.
        _kit.Source("Assets/PatchResources/bundles.json", """{ "bundles": [ { "folder": "UI", "name": "ui_ab" } ] }""")
            .Source(string.Format(VyxRichText.animEmoteTemplatePathFormat, "007"), """
                { "name": "i007", "layer": "UI", "rectTransform": { "SizeDelta": [80, 60] }, "components": [ { "type": "Image" } ] }
                """)
            .Source(Heart, SampleContent.Png(16, 12))
            .Source(Secret, SampleContent.Png(4, 4));
        _kit.Build();
        _kit.StartManager();
        RenderSystem.Attach(_kit.World, new HeadlessBackend(400, 200));
        _canvas = new SceneObject("Canvas", null, rect: true) { Layer = Layers.UI };
        // The canvas stays inactive until RenderMode is set, so that it first becomes active in
        // overlay mode.
        _canvas.SetActive(false);
        _canvas.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        _canvas.SetActive(true);
    }

    public void Dispose()
    {
        // The renderer is detached while the kit's world still exists.
        RenderSystem.Detach(_kit.World);
        _kit.Dispose();
    }

    /// <summary>
    /// The glyph source is replaced before any text is set, so expected positions don't depend on a
    /// real font. The numbers in the tests follow from 10 units for a letter, 5 for a blank and 10
    /// for a line of text.
    /// </summary>
    private VyxRichText Control(float w = 300, float h = 200)
    {
        var o = UiKit.Rect(_canvas, "Rich", 0, 0, w, h);
        var t = o.AddComponent<VyxRichText>();
        t.GlyphOverride = new FixedGlyphs();
        t.font = _font;
        return t;
    }

    /// <summary>
    /// Finds the placed objects by their marker component, inactive ones included, and leaves out
    /// those already destroyed.
    /// </summary>
    private static SceneObject[] Placed(VyxRichText t) =>
        t.SceneObject.GetComponentsInChildren<VyxAssetIdentify>(true).Select(a => a.SceneObject).Where(o => !o.IsDestroyed).ToArray();

    [Fact]
    public void Emotes_and_images_get_slots_and_their_objects_one_frame_after_the_mesh()
    {
        var t = Control();
        t.text = "hi #7 ok#r#o(res:" + Heart + ")";
        Assert.Equal(2, t.m_AssetDataDict.Count);
        var lines = t.Lines;
        var emote = Assert.Single(lines[0].assetDatas);
        Assert.Equal((80f, 60f), (emote.width, emote.height));
        // The tallest item sets the line height, here the 60 high emote against 10 high letters.
        Assert.Equal(60, lines[0].height);
        Assert.Equal((16f, 12f), (lines[1].assetDatas[0].width, lines[1].assetDatas[0].height));
        // "hi" and a blank, then the slot; after it " ok" continues at the slot's right edge
        Assert.Equal(25 + 40, emote.x);
        // Y counts up from the bottom of the 200 high rect: the first line's lower edge is at 200
        // - 60 = 140, and half of the emote's height brings the centre to 170.
        Assert.Equal(200 - 60 + 30, emote.y);
        // Index 2 is the "o", because blanks have no entry in charDatas: 25 before the slot, 80
        // for the slot and 5 for the blank give 110.
        Assert.Equal(25 + 80 + 5, lines[0].charDatas[2].vertices[0].Position.X);

        _kit.Step(); // start, layout, mesh
        Assert.Empty(Placed(t));
        _kit.Step(); // objects for the mesh of the frame before
        var placed = Placed(t);
        Assert.Equal(2, placed.Length);
        var rt = (RectTransform)placed[0].Transform;
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.Pivot);
        Assert.Equal(new Vector2(0, 1), rt.AnchorMin);
        Assert.Equal(new Vector3(emote.x, emote.y, 0), rt.LocalPosition);
        Assert.Equal(new Vector2(80, 60), rt.SizeDelta);
        Assert.True(placed[0].ActiveSelf);
        Assert.Same(Assert.IsType<Sprite>(t.m_AssetDataDict[Heart].obj), placed[1].GetComponent<Image>()!.Sprite);

        // The object is fetched before the text changes, as the new text empties the dictionary.
        // The old emote must be destroyed by the setter itself, before another frame runs.
        var kept = (SceneObject)t.m_AssetDataDict[string.Format(VyxRichText.animEmoteTemplatePathFormat, "007")].obj!;
        t.text = "plain";
        Assert.True(kept.IsDestroyed);
        Assert.Empty(t.m_AssetDataDict);
        _kit.Step(2);
        Assert.Empty(Placed(t));
    }

    /// <summary>
    /// The setter has no shortcut for equal text: it releases the old emote object and creates a
    /// new one, so a reference kept from before the assignment is dead afterwards.
    /// </summary>
    [Fact]
    public void Setting_the_same_text_again_loads_the_emote_again()
    {
        var t = Control();
        t.text = "#7";
        var first = (SceneObject)t.m_AssetDataDict.Values.Single().obj!;
        t.text = "#7";
        var second = (SceneObject)t.m_AssetDataDict.Values.Single().obj!;
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
    }

    [Fact]
    public void A_child_named_Emoji_Height_fixes_the_height_of_every_inline_asset()
    {
        var t = Control();
        // The child is added before the text, since the text setter is what sizes the slots.
        UiKit.Rect(t.SceneObject, "Emoji_Height", 0, 0, 10, 40);
        t.text = "#o(emote:007)";
        var a = t.m_AssetDataDict.Values.Single();
        Assert.Equal(40, a.height);
        // The width keeps the template's proportions: 80 * 40 / 60 = 53.333.
        Assert.Equal(53.333f, a.width, 3);
    }

    [Fact]
    public void Missing_assets_show_their_tag_as_text_and_warn_once()
    {
        var t = Control();
        using var log = Log.Capture();
        t.text = "#8 #o(res:Assets/PatchResources/UI/Nope.png)";
        // The second text asks for the missing 008 emote again, which must not add a second
        // warning for the same path.
        t.text = "#8!";
        Assert.Empty(t.m_AssetDataDict);
        Assert.Equal(3, t.Lines[0].charDatas.Count); // "#8!" as text
        var path = string.Format(VyxRichText.animEmoteTemplatePathFormat, "008");
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning && e.Message == VyxRichText.LoadWarning + path);
    }

    /// <summary>
    /// Secret.png is in the bundle and loads once the root is empty, so the empty dictionary in the
    /// loop comes from the path check and not from a missing asset. The last path in the loop does
    /// lead to that image when its parent steps are resolved.
    /// </summary>
    [Fact]
    public void With_an_image_root_only_plain_paths_below_it_load()
    {
        var t = Control();
        t.imagePathRoot = EmoteRoot;
        t.text = "#o(res:" + Heart + ")";
        Assert.True(t.m_AssetDataDict.ContainsKey(Heart));
        foreach (var bad in new[] { Secret, EmoteRoot + "../Secret.png", EmoteRoot + "Images/../../../Secret.png" })
        {
            t.text = "#o(res:" + bad + ")";
            Assert.Empty(t.m_AssetDataDict);
        }
        t.imagePathRoot = "";
        t.text = "#o(res:" + Secret + ")";
        Assert.Single(t.m_AssetDataDict);
    }

    /// <summary>
    /// The comparison with the root ignores case, and something must follow the root. Dot segments,
    /// empty segments, blanks and backslashes are refused. The root's closing slash is part of the
    /// match, which is why the sibling folder EmoteX fails although it starts with the same
    /// letters.
    /// </summary>
    [Theory]
    [InlineData("Assets/PatchResources/UI/Chat/Emote/Images/a.png", true)]
    [InlineData("assets/patchresources/ui/chat/emote/b-1_x.png", true)]
    [InlineData("Assets/PatchResources/UI/Chat/Emote/", false)]
    [InlineData("Assets/PatchResources/UI/Chat/Emote/../x.png", false)]
    [InlineData("Assets/PatchResources/UI/Chat/Emote/./x.png", false)]
    [InlineData("Assets/PatchResources/UI/Chat/Emote//x.png", false)]
    [InlineData("Assets/PatchResources/UI/Chat/Emote/a b.png", false)]
    [InlineData("Assets/PatchResources/UI/Chat/Emote\\..\\x.png", false)]
    [InlineData("Assets/PatchResources/UI/Chat/EmoteX/x.png", false)]
    [InlineData("/Assets/PatchResources/UI/Chat/Emote/x.png", false)]
    public void Image_paths_are_checked_against_the_root(string path, bool allowed) =>
        Assert.Equal(allowed, VyxRichText.IsAllowedImagePath(path, EmoteRoot));

    [Fact]
    public void Outline_adds_four_copies_of_each_glyph_but_none_of_underlines()
    {
        var t = Control();
        t.text = "#u()ab#n";
        _kit.Step();
        // Two glyphs and one underline make three quads of four vertices each.
        Assert.Equal(3 * 4, t.MeshVertices.Length);
        int layouts = t.LayoutCount;
        t.outLineColor = new Color(1, 0, 0, 1);
        Assert.Equal(layouts, t.LayoutCount); // no relayout while the outline is off
        t.isNeedOutLine = true;
        _kit.Step();
        // With the outline on, each glyph has four shifted copies plus itself while the underline
        // stays single: 2 * 5 + 1 = 11 quads, so 44 vertices and 66 indices.
        Assert.Equal((2 * 5 + 1) * 4, t.MeshVertices.Length);
        Assert.Equal((2 * 5 + 1) * 6, t.MeshIndices.Length);
        Assert.Equal(new Color32(255, 0, 0, 255), t.MeshVertices[0].Color);
        var glyph = t.Lines[0].charDatas[0].vertices[0].Position;
        Assert.Equal(glyph + new Vector3(1, 1, 0), t.MeshVertices[0].Position);
        // The glyph itself is the fifth quad, starting at vertex 4 * 4 = 16. Coming after its four
        // copies in the mesh, it is drawn over them.
        Assert.Equal(glyph, t.MeshVertices[16].Position);
        // Indices 6 to 11 belong to the second quad, whose vertices are 4 to 7, split into two
        // triangles that share the edge from 4 to 6.
        Assert.Equal([4, 5, 6, 4, 6, 7], t.MeshIndices[6..12].ToArray());
        t.outLineColor = new Color(0, 0, 1, 1);
        // One layout comes from switching the outline on and one from changing its colour while it
        // is on.
        Assert.Equal(layouts + 2, t.LayoutCount);
    }

    /// <summary>
    /// Each name is looked up by reflection, so it must match the property letter for letter, odd
    /// spellings included; an unknown name makes the test throw.
    /// </summary>
    [Theory]
    [InlineData("text")]
    [InlineData("color")]
    [InlineData("maxChars")]
    [InlineData("showMore")]
    [InlineData("font")]
    [InlineData("fontSize")]
    [InlineData("lineHeght")]
    [InlineData("lineSpacing")]
    [InlineData("offCharX")]
    [InlineData("isAutoAdaptiveHeight")]
    [InlineData("isCustomWidthToNewLine")]
    [InlineData("customWidthToNewLine")]
    [InlineData("isNeedOutLine")]
    [InlineData("horizontalOverflow")]
    [InlineData("verticalOverflow")]
    [InlineData("alignment")]
    [InlineData("WordBreak")]
    public void Every_setting_lays_the_text_out_again(string property)
    {
        var t = Control();
        t.text = "abc";
        int before = t.LayoutCount;
        var p = typeof(VyxRichText).GetProperty(property)!;
        // Writing back the current value shows that the setters don't compare old and new, and the
        // layout count must rise by exactly one without a frame.
        p.SetValue(t, p.GetValue(t));
        Assert.Equal(before + 1, t.LayoutCount);
    }

    /// <summary>
    /// At width 100 two words take 40 + 5 + 40 = 85 and a third would need 130, so the four words
    /// fill two lines and the height becomes 20. At width 300 all four need 175 and fit on one
    /// line.
    /// </summary>
    [Fact]
    public void Auto_adaptive_height_resizes_the_rect_after_placement_and_a_new_width_relays()
    {
        var t = Control(100, 10);
        t.verticalOverflow = 1;
        t.isAutoAdaptiveHeight = true;
        t.text = "aaaa bbbb cccc dddd";
        _kit.Step(2);
        Assert.Equal(20, t.RectTransform!.Rect.Height);
        int layouts = t.LayoutCount;
        // Unlike the control's own settings, a new rect size is picked up during the next step.
        t.RectTransform.SizeDelta = new Vector2(300, 20);
        _kit.Step();
        Assert.True(t.LayoutCount > layouts);
        Assert.Single(t.Lines);
    }

    [Fact]
    public void A_font_rebuild_of_the_control_font_lays_out_on_the_next_frame()
    {
        var t = Control();
        t.text = "abc";
        _kit.Step();
        int layouts = t.LayoutCount;
        var other = Font.FromFile(Font.SystemFontFolder + "/DejaVuSans-Bold.ttf")!;
        // A rebuild of a font that the control does not use must leave its layout alone.
        t.FontTextureRebuilt(other);
        _kit.Step();
        Assert.Equal(layouts, t.LayoutCount);
        t.FontTextureRebuilt(t.font!);
        // The call only marks the control dirty; the next step does the layout and clears the
        // mark.
        Assert.True(t.m_IsFontTextureDirty);
        _kit.Step();
        Assert.Equal(layouts + 1, t.LayoutCount);
        Assert.False(t.m_IsFontTextureDirty);
    }

    /// <summary>
    /// No glyph override is set here, so sizes come from the font itself and the checks use bounds
    /// instead of exact positions. The steps give the font time to rebuild its texture before the
    /// lines and the mesh are read.
    /// </summary>
    [Fact]
    public void The_real_font_lays_out_glyphs_after_its_rebuild()
    {
        var o = UiKit.Rect(_canvas, "Real", 0, 0, 600, 100);
        var t = o.AddComponent<VyxRichText>();
        t.font = Font.FromFile(Font.SystemFontFolder + "/DejaVuSans.ttf");
        t.fontSize = 20;
        t.text = "#c(x)Xin chào#c() #u()mọi người#n #C(FF0000FF00FF00FF)gradient";
        _kit.Step(3);
        Assert.Single(t.Lines);
        Assert.All(t.Lines[0].charDatas, c => Assert.True(c.vertices[1].Position.X >= c.vertices[0].Position.X));
        Assert.True(t.PreferredWidth > 150);
        Assert.NotEmpty(t.MeshVertices.ToArray());
        Assert.Same(t.font!.Texture, t.MainTexture);
    }

    /// <summary>
    /// With the check on, RaycastTarget follows each new text as soon as it is set: off without a
    /// link, on with one.
    /// </summary>
    [Fact]
    public void Link_checking_drops_pointer_hits_without_links()
    {
        var t = Control();
        t.CheckLinkDataExist(true);
        t.text = "abc";
        Assert.False(t.RaycastTarget);
        t.text = "#c(x)abc#c()";
        Assert.True(t.RaycastTarget);
    }

    [Fact]
    public void Destroying_the_control_releases_what_it_loaded()
    {
        var t = Control();
        t.text = "#7 #r#o(res:" + Heart + ")";
        var heart = _kit.Manager!.LoadAssetFromAB(Heart, typeof(Sprite))!;
        // The count is read while the control still holds its use of the sprite, so destroying the
        // control must lower it by exactly one. The emote is an object of the control's own and is
        // destroyed instead.
        int uses = heart.GetRetainCount();
        var kept = (SceneObject)t.m_AssetDataDict.Values.First(a => a.obj is SceneObject).obj!;
        SceneObject.Destroy(t.SceneObject);
        _kit.Step();
        Assert.True(kept.IsDestroyed);
        Assert.Equal(uses - 1, heart.GetRetainCount());
    }
}

/// <summary>Link clicks through the event system: the first rectangle hit in line order, never during a drag.</summary>
public sealed class RichTextClickTests : IDisposable
{
    private readonly UiKit _ui = new();
    private readonly VyxRichText _text;
    private readonly List<string> _clicked = new();

    public RichTextClickTests()
    {
        var o = UiKit.Rect(_ui.Root, "Rich", 0, 0, 200, 200);
        _text = o.AddComponent<VyxRichText>();
        _text.GlyphOverride = new FixedGlyphs();
        _text.onLinkClick = args => _clicked.Add((string)args[0]);
        // line 1: "abc" links to p:1, "de" to p:2; line 2: plain
        _text.text = "#c(p:1)abc#c() #c(p:2)de#c()#rplain";
        // Runs a frame so that the control is ready before a test clicks on it.
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_click_reports_the_link_under_it()
    {
        _ui.Click(15, 195);
        _ui.Click(32, 195); // the blank between the links
        _ui.Click(50, 195);
        _ui.Click(15, 185); // the plain line
        Assert.Equal(["p:1", "p:2"], _clicked);
    }

    /// <summary>
    /// Stands in for a scrolling list: placed on the root above the control, it counts the drags
    /// that begin.
    /// </summary>
    private sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Drags;
        public void OnBeginDrag(PointerEventData eventData) => Drags++;
        public void OnDrag(PointerEventData eventData) { }
        public void OnEndDrag(PointerEventData eventData) { }
    }

    [Fact]
    public void A_drag_ending_on_a_link_reports_nothing()
    {
        // in a scrolling list the drag belongs to the list
        var dragger = _ui.Root.AddComponent<Dragger>();
        // The first drag ends on the "abc" link and the second starts on it, so neither a release
        // nor a press there may count as a click when a drag lies between.
        _ui.Drag(new Vector2(150, 100), new Vector2(15, 195), 6);
        _ui.Drag(new Vector2(15, 195), new Vector2(15, 100), 6);
        Assert.Equal(2, dragger.Drags);
        Assert.Empty(_clicked);
        _ui.Click(15, 195);
        Assert.Equal(["p:1"], _clicked);

        // while the control itself is told of a drag, clicks are ignored
        var data = new PointerEventData(_ui.Events);
        // The control is told of the drag directly, and only the click after OnEndDrag is
        // reported, which makes two entries in all.
        _text.OnBeginDrag(data);
        _ui.Click(15, 195);
        _text.OnEndDrag(data);
        _ui.Click(15, 195);
        Assert.Equal(["p:1", "p:1"], _clicked);
    }

    [Fact]
    public void Overlapping_links_report_the_first_in_line_order()
    {
        // the second link's rectangle starts inside the first: an unclosed link replaced mid-way
        _text.text = "#c(one)abc#c(two)de#c()";
        _ui.Frame();
        // "abc" covers x 0 to 30 and "de" 30 to 50, so this point lies in the second link.
        _ui.Click(45, 195);
        Assert.Equal(["two"], _clicked);
        var line = _text.Lines[0];
        // Clicks read this list as it stands, so an entry put in front wins at once over "two",
        // although both rectangles contain the point.
        line.linkDatas.Insert(0, new VyxRichText.LinkData { arg = "wide", rect = RectF.MinMax(0, 190, 200, 200) });
        _ui.Click(45, 195);
        Assert.Equal(["two", "wide"], _clicked);
    }

    /// <summary>
    /// A Lua function can be assigned as the handler and gets the link's argument as a plain
    /// parameter, whereas the C# handler reads it from args[0].
    /// </summary>
    [Fact]
    public void Scripts_reach_the_control_by_its_name_and_hear_link_clicks()
    {
        _ui.Lua.DoString("""
            heard = {}
            function hook(t)
              t.onLinkClick = function(arg) heard[#heard + 1] = arg end
              t.text = "#c(card:Mira)#C(FF0000FF00FF00FF)Mira#c() says hi"
            end
            """);
        _ui.Lua.Call("hook", _text);
        _ui.Frame();
        _ui.Click(15, 195);
        Assert.Equal("card:Mira", _ui.Lua.DoString<string>("return heard[1]"));
        Assert.Equal("table", _ui.Lua.DoString<string>("return type(Framework.UI.VyxRichTextParser)"));
        Assert.Equal(10100, _ui.Lua.DoString<int>("return Framework.UI.VyxRichTextParser.GetEmoteType(7)"));
    }
}

/// <summary>The frame player of animated emotes.</summary>
public sealed class UIFrameAnimationTests : IDisposable
{
    private readonly WidgetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Frames_follow_the_clock_in_a_loop_and_hold_the_first_while_frozen()
    {
        var tex = new Texture2D(4, 4);
        // The sprites share a texture but are separate objects, so IndexOf can tell which one is
        // shown.
        var frames = Enumerable.Range(0, 3).Select(_ => Sprite.Create(tex)).ToArray();
        var o = WidgetKit.Rect(_kit.Canvas, "Emote", 0, 0, 20, 20);
        var image = o.AddComponent<Image>();
        var player = o.AddComponent<UIFrameAnimation>();
        player.frames = frames;
        player.fps = 10;
        var shown = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            _kit.Frame(0.05f);
            shown.Add(Array.IndexOf(frames, image.Sprite));
        }
        // At 10 frames per second each sprite lasts two steps of 0.05 seconds. The index is the
        // elapsed time times 10, rounded down, modulo 3: 0.05 gives 0, 0.10 gives 1 and 0.30 wraps
        // to 0.
        Assert.Equal([0, 1, 1, 2, 2, 0, 0, 1], shown);
        World.Current = _kit.World;
        UIFrameAnimation.Frozen = true;
        // The clock alone would show sprite 1 at 0.45 seconds, so seeing sprite 0 proves that
        // freezing goes back to the start and does not just stop.
        _kit.Frame(0.05f);
        Assert.Same(frames[0], image.Sprite);
    }
}

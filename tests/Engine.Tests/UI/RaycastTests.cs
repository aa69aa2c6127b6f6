/*
 * Checks which elements lie under a screen point and in what order, front to back. Scene lays out
 * one canvas with a case for each rule and a second canvas above it, and the theory, the removal
 * test and the allocation test share that layout. HitsAt gives the names of the hit elements,
 * which the tests join into one string so that a wrong order fails as well as a wrong set. The
 * camera and nested canvas tests build their own scenes to check order between canvases.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Raycast-all into the UI: nesting, raycast targets, canvas groups, masks, canvas order.</summary>
[Collection(UiAllocationCollection.Name)]
public class RaycastTests
{
    // 200 x 100 screen, overlay canvases at scale 1: canvas units are screen pixels from the lower left.
    private static UiFixture Scene()
    {
        var f = new UiFixture();
        var main = f.Canvas("Main").SceneObject;
        UiFixture.Image(main, "Back", 0, 0, 200, 100);
        var panel = UiFixture.Image(main, "Panel", 10, 10, 80, 80).SceneObject;
        // Positions add up through the parents: the button covers 30 to 60 in both directions, and
        // its label fills it exactly.
        var button = UiFixture.Image(panel, "Button", 20, 20, 30, 30).SceneObject;
        UiFixture.Label(button, "Label", "OK", 0, 0, 30, 30);
        UiFixture.Image(main, "Ghost", 100, 10, 40, 40).RaycastTarget = false;

        var group = UiFixture.Rect(main, "Group", 100, 60, 40, 30);
        // The group covers x 100 to 140. Its left half holds InGroup, and its right half the inner
        // group that opts out.
        group.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.Image(group, "InGroup", 0, 0, 20, 30);
        var inner = UiFixture.Rect(group, "Inner", 20, 0, 20, 30);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        innerGroup.IgnoreParentGroups = true;
        UiFixture.Image(inner, "Rescued", 0, 0, 20, 30);

        var mask = UiFixture.Rect(main, "Mask", 150, 10, 30, 30);
        mask.AddComponent<RectMask2D>();
        // 45 wide in a mask of 30: the image reaches x = 195 while the mask ends at 180.
        UiFixture.Image(mask, "Masked", 0, 0, 45, 30);

        // This one and the next cover the whole screen and come last in the main canvas. If
        // inactive objects or disabled graphics took hits, they would show up in nearly every row.
        var hidden = UiFixture.Image(main, "Hidden", 0, 0, 200, 100).SceneObject;
        hidden.SetActive(false);
        UiFixture.Image(main, "Off", 0, 0, 200, 100).Enabled = false;

        var top = f.Canvas("Top", order: 5).SceneObject;
        UiFixture.Image(top, "Popup", 40, 40, 20, 20);
        // One frame runs before anyone asks for hits. The caller owns the returned fixture and
        // disposes it.
        f.Frame();
        return f;
    }

    /// <summary>
    /// Each row is a point and the names expected there, front to back and separated by spaces. An
    /// empty string means no hit.
    /// </summary>
    public static TheoryData<float, float, string> Points() => new()
    {
        { 5, 5, "Back" },
        { 15, 15, "Panel Back" },
        { 35, 35, "Label Button Panel Back" },          // nested: deepest first
        { 50, 50, "Popup Label Button Panel Back" },    // the canvas of higher order is in front
        { 110, 20, "Back" },                            // not a raycast target
        { 110, 70, "Back" },                            // its group lets hits through
        { 130, 70, "Rescued Back" },                    // a group ignoring its parents blocks again
        { 160, 20, "Masked Back" },
        { 190, 20, "Back" },                            // the masked image reaches here, but outside its mask
        { 250, 50, "" },                                // off screen
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Raycast_all_finds_the_elements_under_a_point_front_to_back(float x, float y, string expected)
    {
        using var f = Scene();
        Assert.Equal(expected, string.Join(' ', f.HitsAt(x, y)));
    }

    [Fact]
    public void Removing_the_raycaster_or_disabling_a_canvas_takes_its_elements_out()
    {
        using var f = Scene();
        var top = SceneObject.Find("Top")!;
        SceneObject.Destroy(top.GetComponent<GraphicRaycaster>());
        // Several frames give the destruction time to take effect and would also reveal a
        // raycaster being added again.
        f.Frame(3);
        Assert.Equal("Label Button Panel Back", string.Join(' ', f.HitsAt(50, 50))); // and no new one comes by itself
        SceneObject.Find("Main")!.AddComponent<GraphicRaycaster>(); // a second raycaster does not double the hits
        Assert.Equal("Label Button Panel Back", string.Join(' ', f.HitsAt(50, 50)));
        SceneObject.Find("Main")!.GetComponent<Canvas>()!.Enabled = false;
        // Top has lost its raycaster and Main is disabled, so neither canvas answers, and this
        // holds without running another frame.
        Assert.Empty(f.HitsAt(50, 50));
    }

    [Fact]
    public void Pointer_over_ui_follows_the_mouse_and_allocates_nothing()
    {
        using var f = Scene();
        var es = f.Events;
        f.MoveTo(35, 35);
        Assert.True(es.IsPointerOverGameObject());
        // x = 250 is beyond the 200 wide screen, and the mouse stays there for the rest of the
        // test.
        f.MoveTo(250, 50);
        Assert.False(es.IsPointerOverGameObject());

        var data = new PointerEventData(es) { Position = new Vector2(50, 50) };
        var results = new List<RaycastResult>(16);
        // Warm-up rounds, so that buffers growing and code being compiled on first use do not
        // count as allocations.
        for (int i = 0; i < 10; i++) es.RaycastAll(data, results);
        // Counts this thread's allocations only, so work on other threads does not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool any = false;
        for (int i = 0; i < 1000; i++)
        {
            es.RaycastAll(data, results);
            // The left side is true whenever there are hits, so IsPointerOverGameObject runs
            // inside the measured loop too. It looks at the mouse, which is off screen, and not at
            // the position in data, so the result stays false.
            any |= results.Count > 0 && es.IsPointerOverGameObject();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(any);
        // The list still holds one set of hits after all the calls, so RaycastAll replaces the
        // contents and does not add to them.
        Assert.Equal(5, results.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Camera_canvases_hit_through_their_camera_and_sort_by_camera_depth()
    {
        using var f = new UiFixture();
        var camObj = new SceneObject("UICamera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 3;
        // Camera depth 10 against overlay order -5: if the two numbers were compared directly, the
        // camera canvas would wrongly come out in front.
        cam.Depth = 10;
        var world = f.Canvas("World", mode: RenderMode.ScreenSpaceCamera, camera: cam).SceneObject;
        UiFixture.Image(world, "Far", 0, 0, 100, 100);
        var overlay = f.Canvas("Overlay", order: -5).SceneObject; // overlays draw after any camera
        UiFixture.Image(overlay, "Near", 50, 0, 100, 100);
        f.Frame();
        Assert.Equal("Far", string.Join(' ', f.HitsAt(20, 50)));
        // The images overlap between x 50 and 100, and only there is the order visible.
        Assert.Equal("Near Far", string.Join(' ', f.HitsAt(70, 50)));
        var hit = new List<RaycastResult>();
        f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(20, 50) }, hit);
        // The hit leads back to the camera through the module that produced it.
        Assert.Same(cam, hit[0].Module!.EventCamera);
        Assert.Equal(100f, hit[0].Distance, 3); // the plane distance in front of the camera
    }
}

/// <summary>Nested canvases: in hierarchy order by default, by their own order when they override it.</summary>
public class NestedCanvasTests
{
    /// <summary>
    /// The nested canvas comes before Later in the hierarchy. Without overriding, Later is
    /// therefore in front and the order of 5 has no effect. With it, the nested canvas moves to the
    /// front.
    /// </summary>
    [Theory]
    [InlineData(false, "Later Nested")]
    [InlineData(true, "Nested Later")]
    public void A_nested_canvas_draws_and_takes_hits_by_its_own_order_only_when_overriding(bool overrideSorting, string frontToBack)
    {
        using var f = new UiFixture();
        var main = f.Canvas("Main").SceneObject;
        var holder = UiFixture.Rect(main, "Holder", 0, 0, 100, 100);
        var nested = holder.AddComponent<Canvas>();
        // Set in both cases, so that only the override flag decides whether it counts.
        nested.SortingOrder = 5;
        nested.OverrideSorting = overrideSorting;
        var a = UiFixture.Image(holder, "Nested", 10, 10, 50, 50);
        a.Sprite = Sprite.Create(UiFixture.Solid(2, 2, Color32.White, "nestedTex"));
        var b = UiFixture.Image(main, "Later", 20, 20, 50, 50);
        b.Sprite = Sprite.Create(UiFixture.Solid(2, 2, Color32.White, "laterTex"));
        f.Frame();
        // The images cover 10 to 60 and 20 to 70, so this point lies in both.
        Assert.Equal(frontToBack, string.Join(' ', f.HitsAt(30, 30)));
        // Separate textures keep the two images in separate draws and let them be told apart by
        // name.
        var drawn = f.Backend.Draws.Select(d => d.Texture.Name).Where(n => n is "nestedTex" or "laterTex").ToArray();
        // Drawing goes back to front and hits go front to back, so the expected names are reversed
        // before they are mapped to textures.
        Assert.Equal(frontToBack.Split(' ').Reverse().Select(n => n == "Nested" ? "nestedTex" : "laterTex"), drawn);
    }
}

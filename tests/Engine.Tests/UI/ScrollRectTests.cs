/*
 * Drives a vertical ScrollRect with scripted mouse input and reads where its content ends up.
 * Scene builds the view, content and items and steps one frame; the tests then drag, turn the
 * wheel or set a normalized position and compare the content's anchored Y. That Y runs from -220,
 * with the tops aligned, to 0, with the bottoms aligned.
 */
using System.Numerics;

namespace VyxShell.Engine.Tests.UI;

/// <summary>Scroll views: dragging, inertia, elasticity, clamping, normalized positions and their event.</summary>
public class ScrollRectTests
{
    // view 100 x 80 at (50, 10); content 100 x 300, its top at the view's top
    private static (UiFixture, ScrollRect, RectTransform) Scene(ScrollMovementType type, bool inertia)
    {
        var f = new UiFixture();
        var canvas = f.Canvas();
        var view = UiFixture.Image(canvas.SceneObject, "View", 50, 10, 100, 80).SceneObject;
        view.AddComponent<RectMask2D>();
        var s = view.AddComponent<ScrollRect>();
        s.Horizontal = false;
        s.MovementType = type;
        s.Inertia = inertia;
        // -220 is the view height of 80 minus the content height of 300, which lines up the two
        // tops. A normalized position n therefore corresponds to Y = -220 * n.
        var content = (RectTransform)UiFixture.Rect(view, "Content", 0, -220, 100, 300).Transform;
        s.Content = content;
        for (int i = 0; i < 6; i++) UiFixture.Image(content.SceneObject, "Item" + i, 0, 250 - i * 50, 100, 45);
        f.Frame();
        return (f, s, content);
    }

    [Fact]
    public void Normalized_positions_run_from_the_bottom_end_to_the_top_end()
    {
        var (f, s, content) = Scene(ScrollMovementType.Elastic, false);
        using var _ = f;
        var seen = new List<Vector2>();
        s.OnValueChanged.AddListener(seen.Add);
        Assert.Equal(1f, s.VerticalNormalizedPosition, 3);
        // Setters move the content at once, but the event waits for the frame. Two changes before
        // it give one event, carrying the last value.
        s.VerticalNormalizedPosition = 0;
        Assert.Equal(0f, content.AnchoredPosition.Y, 2); // the content's bottom at the view's bottom
        s.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(-110f, content.AnchoredPosition.Y, 2);
        f.Frame();
        Assert.Single(seen);
        Assert.Equal(0.5f, seen[0].Y, 3);
        f.Frame();
        Assert.Single(seen); // no change, no event
    }

    [Fact]
    public void Inertia_keeps_the_content_moving_after_a_flick_and_slows_it_down()
    {
        var (f, s, content) = Scene(ScrollMovementType.Clamped, true);
        using var _ = f;
        // The pointer climbs 20 pixels a frame, and dragging up raises the content toward Y = 0.
        // The release takes a frame of its own, so the position read below already includes it.
        f.Drag(new Vector2(100, 20), new Vector2(100, 80), steps: 3, release: false);
        f.Release(100, 80);
        float released = content.AnchoredPosition.Y;
        Assert.True(s.Velocity.Y > 100, $"velocity {s.Velocity}");
        f.Frame(10);
        float later = content.AnchoredPosition.Y;
        Assert.True(later > released);
        // Ten seconds of frames are enough for the velocity to reach exactly zero, not just a
        // small value.
        f.Frame(600);
        Assert.Equal(Vector2.Zero, s.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, later, 0.001f); // never past the bottom end
    }

    [Fact]
    public void An_elastic_view_lets_the_content_be_pulled_past_the_end_and_springs_back()
    {
        var (f, _, content) = Scene(ScrollMovementType.Elastic, false);
        using var __ = f;
        // The pointer travels 60 down, so content that followed it freely would reach -280. The
        // pull has to end between that and -220, read while the button is still held.
        f.Drag(new Vector2(100, 80), new Vector2(100, 20), steps: 3, release: false); // pulls the top down past the start
        float pulled = content.AnchoredPosition.Y;
        Assert.True(pulled < -220 && pulled > -220 - 60, $"rubber-banded to {pulled}");
        f.Release(100, 20);
        // Springing back must work with inertia off; two seconds of frames are allowed for it.
        f.Frame(120);
        Assert.Equal(-220f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_clamped_view_never_leaves_the_content_bounds_and_the_wheel_scrolls()
    {
        var (f, s, content) = Scene(ScrollMovementType.Clamped, false);
        using var _ = f;
        f.Drag(new Vector2(100, 80), new Vector2(100, 20), steps: 3);
        Assert.Equal(-220f, content.AnchoredPosition.Y, 2);
        // The wheel acts on what lies under the pointer, so the mouse is put inside the view,
        // which covers x 50..150 and y 10..90.
        f.Input.Mouse = new Vector2(100, 50);
        f.Input.Scroll = new Vector2(0, -2); // wheel down: further down the list
        f.Frame();
        Assert.Equal(-220f + 2 * s.ScrollSensitivity, content.AnchoredPosition.Y, 2);
    }
}

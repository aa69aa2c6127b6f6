/*
 * Drives a PageView through drags, toggles and direct calls, and checks which page it settles on
 * and what it reports. The constructor lays out a view, its scrolling content and a toggle group,
 * then runs one frame, after which the page count and the page positions are ready. Tests start a
 * move, call Settle to let the snap finish, and compare the scroll position with posList and the
 * reported pages with _changes.
 */
using System.Numerics;
using Framework.UI;
using VyxShell.Engine;

namespace VyxShell.Shell.Tests.UI;

public sealed class PageViewTests : IDisposable
{
    private readonly WidgetKit _kit = new();
    private readonly PageView _view;
    private readonly ScrollRect _scroll;
    private readonly Toggle[] _toggles;
    private readonly List<int> _changes = new();

    // a 100-unit view at x 50..150 over four 100-unit pages; one toggle per page (the last inactive)
    public PageViewTests()
    {
        var view = WidgetKit.Rect(_kit.Canvas, "View", 50, 0, 100, 100);
        view.AddComponent<Empty4Raycast>();
        var content = WidgetKit.Rect(view, "Content", 0, 0, 400, 100);
        _scroll = view.AddComponent<ScrollRect>();
        // The content is 400 wide in a 100-wide view, so it can travel 300 units and one page is a
        // third of the normalized range.
        _scroll.Content = (RectTransform)content.Transform;
        _scroll.Vertical = false;
        // Without inertia the scroll view does not coast after a drag, so the movement that
        // follows comes from the page view.
        _scroll.Inertia = false;
        _scroll.MovementType = ScrollMovementType.Clamped;
        var list = WidgetKit.Rect(_kit.Canvas, "Toggles", 0, 0, 40, 10);
        var group = list.AddComponent<ToggleGroup>();
        _toggles = Enumerable.Range(0, 4).Select(i =>
        {
            var t = WidgetKit.Rect(list, "T" + i, i * 10, 0, 10, 10).AddComponent<Toggle>();
            t.Group = group;
            return t;
        }).ToArray();
        // An inactive toggle still stands for a page: the count stays 4.
        _toggles[3].SceneObject.SetActive(false);
        _view = view.AddComponent<PageView>();
        // The fields are set before the first frame, so they are in place when that frame runs.
        _view.toggleList = list.Transform;
        _view.sensitivity = 0;
        _view.OnPageChanged = _changes.Add;
        _kit.Frame();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Ten frames of 0.05 s make 0.5 s, twice the quarter second a snap takes.
    /// </summary>
    private void Settle() => _kit.Frame(0.05f, 10);

    [Fact]
    public void Pages_are_counted_from_the_toggles_and_spread_evenly()
    {
        Assert.Equal(4u, _view.page);
        Assert.Equal([0f, 1 / 3f, 2 / 3f, 1f], _view.posList);
        Assert.Same(_scroll, _view.rect);
    }

    /// <summary>
    /// The target is end + (end - start) * sensitivity, clamped to 0..1, and the nearest of 0, 1/3,
    /// 2/3 and 1 wins. From 0 to 0.4 with sensitivity 1 gives 0.8, which is 0.13 from 2/3 and 0.2
    /// from 1, so page 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.4f, 0f, 1)]
    [InlineData(0f, 0.4f, 1f, 2)]  // carried on to 0.8
    [InlineData(0f, 0.4f, 2f, 3)]  // 1.2 clamped to 1
    [InlineData(1f, 0.6f, 0f, 2)]
    [InlineData(1f, 0.6f, 3f, 0)]  // -0.6 clamped to 0
    public void A_drag_end_snaps_to_the_page_nearest_to_where_its_momentum_carries(float start, float end, float sensitivity, int page)
    {
        _view.sensitivity = sensitivity;
        _scroll.HorizontalNormalizedPosition = start;
        var data = new PointerEventData(EventSystem.For(_kit.World));
        _view.OnBeginDrag(data);
        Assert.True(_view.isDrag);
        _scroll.HorizontalNormalizedPosition = end;
        _view.OnEndDrag(data);
        Assert.Equal(page, _view.currentPageIndex);
        Assert.False(_view.stopMove);
        Settle();
        Assert.True(_view.stopMove);
        Assert.Equal(_view.posList[page], _scroll.HorizontalNormalizedPosition, 1e-3f);
        // The snap also switches the page's toggle on, and a toggle can turn pages itself, yet the
        // change must be reported once.
        Assert.Equal([page], _changes);
        Assert.True(_toggles[page].IsOn);
    }

    [Fact]
    public void The_snap_takes_one_over_the_smoothing_seconds()
    {
        // Page 3 lies at position 1. After 0.1 s of the 0.25 s the scroll must be under way but
        // not there yet.
        _view.pageToWithOutToggle(3);
        _kit.Frame(0.1f);
        Assert.False(_view.stopMove);
        float partway = _scroll.HorizontalNormalizedPosition;
        Assert.InRange(partway, 0.1f, 0.9f);
        _kit.Frame(0.1f, 2); // 0.3 s > 1 / 4
        Assert.True(_view.stopMove);
        Assert.Equal(1f, _scroll.HorizontalNormalizedPosition, 1e-3f);
    }

    [Fact]
    public void A_toggle_switched_on_turns_to_its_page_and_page_changes_are_reported_once()
    {
        _toggles[2].IsOn = true;
        Settle();
        Assert.Equal(2, _view.currentPageIndex);
        Assert.Equal(2 / 3f, _scroll.HorizontalNormalizedPosition, 1e-3f);
        // Page 2 is already current, and 9 and -1 lie outside pages 0..3, so none of these calls
        // adds a report.
        _view.pageToWithOutToggle(2);
        _view.pageToWithOutToggle(9);
        _view.pageToWithOutToggle(-1);
        Settle();
        Assert.Equal([2], _changes);
        _view.pageToWithOutToggle(1);
        Settle();
        Assert.Equal([2, 1], _changes);
        Assert.True(_toggles[2].IsOn); // without the toggles
    }

    [Fact]
    public void A_real_drag_reaches_the_page_view_beside_the_scroll_view_and_ends_on_a_page()
    {
        // The pointer moves 120 units left, 0.4 of the 300-unit travel, which is nearest to page 1
        // at 1/3. It is released outside the view, and the drag must still end.
        _kit.Drag(new Vector2(145, 50), new Vector2(25, 50));
        Assert.False(_view.isDrag);
        Assert.True(_view.currentPageIndex is 1);
        Settle();
        Assert.Equal(1 / 3f, _scroll.HorizontalNormalizedPosition, 1e-3f);
        Assert.True(_toggles[1].IsOn);
    }
}

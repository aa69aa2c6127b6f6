using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// Snaps the horizontal scroll view on its object to pages. Page i sits at normalized position
/// i / (page − 1); a drag's end carries on by its movement × <see cref="sensitivity"/> and snaps to the
/// nearest page (the first on ties) over 1 / <see cref="smooting"/> seconds. With a <see cref="toggleList"/>
/// (one toggle per page) switching a toggle on turns to its page and a drag switches the page's toggle on.
/// </summary>
[LuaExport]
public sealed class PageView : Behaviour, IBeginDragHandler, IEndDragHandler
{
    [TemplateIgnore]
    public ScrollRect? rect;

    /// <summary>Number of pages; 0 counts the toggles below <see cref="toggleList"/> (inactive ones included).</summary>
    public uint page;

    public Transform? toggleList;

    /// <summary>Snap speed: a snap takes 1 / smooting seconds.</summary>
    public float smooting = 4f;

    /// <summary>How far a drag's momentum carries.</summary>
    public float sensitivity;

    [TemplateIgnore]
    public List<float> posList = new();

    [TemplateIgnore]
    public int currentPageIndex = -1;

    [TemplateIgnore]
    public Action<int>? OnPageChanged;

    [TemplateIgnore]
    public float targethorizontal;

    [TemplateIgnore]
    public float startTime;

    [TemplateIgnore]
    public float startDragHorizontal;

    [TemplateIgnore]
    public bool isDrag;

    [TemplateIgnore]
    public bool stopMove = true;

    private readonly List<(Toggle Toggle, Action<bool> Listener)> _listeners = new();

    protected override void OnStart()
    {
        rect = SceneObject.GetComponent<ScrollRect>();
        var toggles = toggleList is { IsGone: false } list ? list.SceneObject.GetComponentsInChildren<Toggle>(includeInactive: true) : [];
        if (page == 0) page = (uint)toggles.Length;
        posList.Clear();
        for (int i = 0; i < page; i++) posList.Add(page > 1 ? i / (float)(page - 1) : 0f);
        for (int i = 0; i < toggles.Length; i++)
        {
            int index = i;
            Action<bool> listener = on =>
            {
                if (on) pageToWithOutToggle(index);
            };
            toggles[i].OnValueChanged.AddListener(listener);
            _listeners.Add((toggles[i], listener));
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (t, l) in _listeners) t.OnValueChanged.RemoveListener(l);
        _listeners.Clear();
        OnPageChanged = null;
    }

    protected override void OnUpdate()
    {
        if (isDrag || stopMove || rect is not { IsGone: false } r) return;
        startTime += World.Time.DeltaTime;
        float t = startTime * smooting;
        float k = Math.Clamp(t, 0f, 1f);
        float now = r.HorizontalNormalizedPosition;
        r.HorizontalNormalizedPosition = now + (targethorizontal - now) * k;
        if (t >= 1) stopMove = true;
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        isDrag = true;
        if (rect is { IsGone: false } r) startDragHorizontal = r.HorizontalNormalizedPosition;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDrag = false;
        if (rect is not { IsGone: false } r || posList.Count == 0) return;
        float p = r.HorizontalNormalizedPosition;
        p = Math.Clamp(p + (p - startDragHorizontal) * sensitivity, 0f, 1f);
        int index = 0;
        float best = MathF.Abs(posList[0] - p);
        for (int i = 1; i < posList.Count; i++)
        {
            float d = MathF.Abs(posList[i] - p);
            if (d < best)
            {
                best = d;
                index = i;
            }
        }
        SetCurrentPage(index);
        if (toggleList is { IsGone: false } list && index < list.ChildCount && list.GetChild(index).SceneObject.GetComponent<Toggle>() is { } toggle)
            toggle.IsOn = true;
        SnapTo(index);
    }

    /// <summary>Turns to page <paramref name="index"/> without touching the toggles; an index outside the pages is ignored.</summary>
    public void pageToWithOutToggle(int index)
    {
        if ((uint)index >= (uint)posList.Count) return;
        SetCurrentPage(index);
        SnapTo(index);
    }

    private void SnapTo(int index)
    {
        targethorizontal = posList[index];
        startTime = 0;
        stopMove = false;
    }

    private void SetCurrentPage(int index)
    {
        if (index == currentPageIndex) return;
        currentPageIndex = index;
        if (OnPageChanged is not { } callback) return;
        try
        {
            callback(index);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// The renderer pass's pooled working set: the cameras and draw items found in a world's hierarchy,
/// their sort keys, and the per-camera draw order. Arrays grow and are reused; a steady scene
/// allocates nothing per frame.
/// </summary>
internal sealed class RenderQueue
{
    // One sort level per enclosing sorting group, plus one for the renderer itself.
    internal struct Level
    {
        public int LayerValue;
        public int Order;
        public int Unit;
        public float Distance;
        public Vector3 Position;
    }

    internal struct Entry
    {
        public Renderer Renderer;
        public int Item;
        public int Layer;
        public int LevelStart;
        public int LevelCount;
        public Camera? Owner; // a camera that draws its own subtree only, and alone
    }

    public Camera[] Cameras = new Camera[4];
    public int CameraCount;
    public Entry[] Entries = new Entry[256];
    public int EntryCount;
    public Level[] Levels = new Level[512];
    public int LevelCount;
    public int[] Order = new int[256];
    public int OrderCount;

    private Level[] _stack = new Level[8];
    private int _stackDepth;
    private int _unit;
    private int _otherRenderers; // renderers met that are not UI graphics'
    private Camera? _owner;
    private readonly Comparison<int> _compare;

    public RenderQueue() => _compare = CompareEntries;

    /// <summary>
    /// Asked at an object whose camera draws only that object's subtree: true leaves the subtree out (the
    /// camera draws what it kept); its number of hierarchy units comes back in the second argument.
    /// </summary>
    public SubtreeSkip? SkipSubtree;

    /// <summary>
    /// Told, after such a subtree was collected, how many hierarchy units it spans and whether something in it
    /// can change without reporting it to the subtree's version (another camera, a renderer other than a UI graphic).
    /// </summary>
    public Action<Camera, int, bool>? SubtreeCollected;

    public delegate bool SubtreeSkip(Camera camera, out int units);

    /// <summary>
    /// What the subtree of a root canvas drawn by the world's cameras added to the last collection: its
    /// entries with their own sort levels (units relative to the canvas's), taken again while the subtree's
    /// version stands. Only subtrees of UI graphics alone, without cameras, qualify.
    /// </summary>
    private sealed class CanvasMemo
    {
        public int SubtreeVersion, Depth, Units, Seen;
        public bool Valid;
        public Entry[] Entries = new Entry[16];
        public int EntryCount;
        public Level[] Levels = new Level[32];
        public int LevelCount;
    }

    private readonly Dictionary<SceneObject, CanvasMemo> _memos = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _staleMemos = new();
    private int _round;

    /// <summary>Canvas subtrees the last collection took from what it kept (for tests and figures).</summary>
    public int LastReusedCanvases { get; private set; }

    private int _reused;

    public void Collect(World world, bool cameras)
    {
        _round++;
        _reused = 0;
        if (_round % 300 == 0) PruneMemos();
        Array.Clear(Entries, 0, EntryCount);
        Array.Clear(Cameras, 0, CameraCount);
        CameraCount = 0;
        EntryCount = 0;
        LevelCount = 0;
        _stackDepth = 0;
        _unit = 0;
        _owner = null;
        var roots = world.RootObjects;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], cameras);
        LastReusedCanvases = _reused;
    }

    private void PruneMemos()
    {
        foreach (var (o, m) in _memos)
            if (o.IsGone || _round - m.Seen > 300) _staleMemos.Add(o);
        foreach (var o in _staleMemos) _memos.Remove(o);
        _staleMemos.Clear();
    }

    /// <summary>A root canvas in camera mode whose drawing nothing above it reaches into.</summary>
    private static bool Memoizable(SceneObject o, Canvas canvas)
    {
        if (!canvas.IsActiveAndEnabled || canvas.RenderMode != RenderMode.ScreenSpaceCamera) return false;
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup or RectMask2D or Canvas) return false;
        }
        return true;
    }

    private bool TryReuse(SceneObject o, int unit)
    {
        if (!_memos.TryGetValue(o, out var m) || !m.Valid || m.SubtreeVersion != o.Transform.SubtreeVersion || m.Depth != _stackDepth) return false;
        for (int i = 0; i < m.EntryCount; i++)
        {
            ref var me = ref m.Entries[i];
            int levels = _stackDepth + me.LevelCount;
            if (LevelCount + levels > Levels.Length) Array.Resize(ref Levels, Math.Max(LevelCount + levels, Levels.Length * 2));
            int start = LevelCount;
            Array.Copy(_stack, 0, Levels, start, _stackDepth);
            for (int j = 0; j < me.LevelCount; j++)
            {
                var l = m.Levels[me.LevelStart + j];
                l.Unit += unit;
                Levels[start + _stackDepth + j] = l;
            }
            LevelCount += levels;
            if (EntryCount == Entries.Length) Array.Resize(ref Entries, EntryCount * 2);
            Entries[EntryCount++] = new Entry { Renderer = me.Renderer, Item = me.Item, Layer = me.Layer, LevelStart = start, LevelCount = levels };
        }
        _unit = unit + m.Units;
        m.Seen = _round;
        _reused++;
        return true;
    }

    private void Keep(SceneObject o, int unit, int depth, int firstEntry, bool valid)
    {
        if (!_memos.TryGetValue(o, out var m))
        {
            m = new CanvasMemo();
            _memos.Add(o, m);
        }
        m.Seen = _round;
        m.Valid = valid;
        Array.Clear(m.Entries, 0, m.EntryCount);
        m.EntryCount = 0;
        m.LevelCount = 0;
        if (!valid) return;
        int n = EntryCount - firstEntry;
        if (m.Entries.Length < n) m.Entries = new Entry[Math.Max(n, m.Entries.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            ref var e = ref Entries[firstEntry + i];
            int own = e.LevelCount - depth;
            if (m.Levels.Length < m.LevelCount + own) Array.Resize(ref m.Levels, Math.Max(m.LevelCount + own, m.Levels.Length * 2));
            for (int j = 0; j < own; j++)
            {
                var l = Levels[e.LevelStart + depth + j];
                l.Unit -= unit;
                m.Levels[m.LevelCount + j] = l;
            }
            m.Entries[i] = new Entry { Renderer = e.Renderer, Item = e.Item, Layer = e.Layer, LevelStart = m.LevelCount, LevelCount = own };
            m.LevelCount += own;
        }
        m.EntryCount = n;
        m.Units = _unit - unit;
        m.Depth = depth;
        m.SubtreeVersion = o.Transform.SubtreeVersion; // after the visit: rebuilds made while collecting are in
    }

    private void Visit(SceneObject o, bool cameras)
    {
        if (!o.ActiveSelf || o.IsGone) return;
        int unit = _unit++;
        var comps = o.ComponentList;
        SortingGroup? group = null;
        Renderer? renderer = null;
        Canvas? canvas = null;
        var outerOwner = _owner;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsGone) continue;
            if (c is Renderer r) renderer ??= r;
            else if (c is SortingGroup g) group ??= g;
            else if (c is Canvas cv) canvas ??= cv;
            else if (c is Camera { DrawsOwnSubtreeOnly: true } owner && owner.IsActiveAndEnabled) _owner = owner;
            if (cameras && c is Camera cam && cam.IsActiveAndEnabled)
            {
                cam.Order = unit;
                if (CameraCount == Cameras.Length) Array.Resize(ref Cameras, CameraCount * 2);
                Cameras[CameraCount++] = cam;
            }
        }
        Camera? ownsHere = !ReferenceEquals(_owner, outerOwner) ? _owner : null;
        if (ownsHere is not null && SkipSubtree is { } skip && skip(ownsHere, out int units))
        {
            _unit = unit + units;
            _owner = outerOwner;
            return;
        }
        bool memo = canvas is not null && ownsHere is null && _owner is null && Memoizable(o, canvas);
        if (memo && TryReuse(o, unit)) return;
        int camerasBefore = CameraCount, othersBefore = _otherRenderers, entriesBefore = EntryCount, depthBefore = _stackDepth;
        bool pushed = false;
        if (group is { Enabled: true })
        {
            Push(new Level
            {
                LayerValue = SortingLayers.ValueOf(group.SortingLayerId),
                Order = group.SortingOrder,
                Unit = unit,
                Position = o.Transform.Position,
            });
            pushed = true;
        }
        // counted drawing or not: a particle system or trail that draws nothing yet starts without touching the hierarchy
        if (renderer is not null and not CanvasRenderer) _otherRenderers++;
        if (renderer is not null && renderer.ShouldDraw) AddRenderer(renderer, o.Layer, unit);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], cameras);
        if (pushed) _stackDepth--;
        _owner = outerOwner;
        if (memo) Keep(o, unit, depthBefore, entriesBefore, cameras && CameraCount == camerasBefore && _otherRenderers == othersBefore);
        if (ownsHere is not null)
            SubtreeCollected?.Invoke(ownsHere, _unit - unit, CameraCount - camerasBefore > 0 || !cameras || _otherRenderers != othersBefore);
    }

    private void Push(in Level l)
    {
        if (_stackDepth == _stack.Length) Array.Resize(ref _stack, _stackDepth * 2);
        _stack[_stackDepth++] = l;
    }

    private void AddRenderer(Renderer r, int layer, int unit)
    {
        int items = r.DrawItemCount;
        if (items <= 0) return;
        var own = new Level
        {
            LayerValue = SortingLayers.ValueOf(r.SortingLayerId),
            Order = r.SortingOrder,
            Unit = unit,
            Position = r.SortPosition,
        };
        for (int item = 0; item < items; item++)
        {
            int levels = _stackDepth + 1;
            if (LevelCount + levels > Levels.Length) Array.Resize(ref Levels, Math.Max(LevelCount + levels, Levels.Length * 2));
            int start = LevelCount;
            Array.Copy(_stack, 0, Levels, start, _stackDepth);
            Levels[start + _stackDepth] = own;
            LevelCount += levels;
            if (EntryCount == Entries.Length) Array.Resize(ref Entries, EntryCount * 2);
            Entries[EntryCount++] = new Entry { Renderer = r, Item = item, Layer = layer, LevelStart = start, LevelCount = levels, Owner = _owner };
        }
    }

    /// <summary>
    /// Selects the entries the camera sees and sorts them into <see cref="Order"/>. With a memo, the order of
    /// the camera's last pass is taken again when the selection and every sort key are what they were then.
    /// </summary>
    public void PrepareFor(Camera cam, SortMemo? memo = null)
    {
        int mask = cam.CullingMask;
        var t = cam.Transform;
        var camPos = t.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        if (Order.Length < EntryCount) Order = new int[Math.Max(EntryCount, Order.Length * 2)];
        OrderCount = 0;
        for (int i = 0; i < EntryCount; i++)
        {
            ref var e = ref Entries[i];
            if ((uint)e.Layer < 32 && (mask & (1 << e.Layer)) == 0) continue;
            if (e.Owner != (cam.DrawsOwnSubtreeOnly ? cam : null)) continue;
            Order[OrderCount++] = i;
            for (int k = 0; k < e.LevelCount; k++)
            {
                ref var l = ref Levels[e.LevelStart + k];
                l.Distance = Vector3.Dot(l.Position - camPos, forward);
            }
        }
        if (memo is null)
        {
            Order.AsSpan(0, OrderCount).Sort(_compare);
            return;
        }
        if (memo.TryReuse(this)) return;
        memo.Capture(this);
        Order.AsSpan(0, OrderCount).Sort(_compare);
        memo.KeepOrder(this);
    }

    private int CompareEntries(int ia, int ib)
    {
        if (ia == ib) return 0;
        ref var a = ref Entries[ia];
        ref var b = ref Entries[ib];
        int n = Math.Min(a.LevelCount, b.LevelCount);
        for (int k = 0; k < n; k++)
        {
            ref var la = ref Levels[a.LevelStart + k];
            ref var lb = ref Levels[b.LevelStart + k];
            if (la.Unit == lb.Unit) continue;
            int c = la.LayerValue.CompareTo(lb.LayerValue);
            if (c != 0) return c;
            c = la.Order.CompareTo(lb.Order);
            if (c != 0) return c;
            c = lb.Distance.CompareTo(la.Distance); // farther first
            if (c != 0) return c;
            return la.Unit.CompareTo(lb.Unit);
        }
        int d = a.Item.CompareTo(b.Item);
        return d != 0 ? d : ia.CompareTo(ib);
    }

    /// <summary>Orders the collected cameras: target-texture cameras first, then by depth, then hierarchy order.</summary>
    public void SortCameras()
    {
        for (int i = 1; i < CameraCount; i++)
        {
            var c = Cameras[i];
            int j = i - 1;
            while (j >= 0 && CameraBefore(c, Cameras[j]))
            {
                Cameras[j + 1] = Cameras[j];
                j--;
            }
            Cameras[j + 1] = c;
        }
    }

    private static bool CameraBefore(Camera a, Camera b)
    {
        bool ta = a.TargetTexture is not null, tb = b.TargetTexture is not null;
        if (ta != tb) return ta;
        if (a.Depth != b.Depth) return a.Depth < b.Depth;
        return a.Order < b.Order;
    }
}

/// <summary>
/// A camera's selection and sort keys of its last pass and the order they sorted into, so an unchanged
/// selection skips the sort. Hierarchy units are kept relative to the first selected one: objects added
/// before the camera's renderers shift every unit alike and change nothing.
/// </summary>
internal sealed class SortMemo
{
    private struct Key
    {
        public Renderer Renderer;
        public int Item;
        public int LevelCount;
    }

    private struct LevelKey
    {
        public int LayerValue, Order, Unit;
        public float Distance;
    }

    private Key[] _keys = new Key[64];
    private LevelKey[] _levels = new LevelKey[128];
    private int[] _positions = new int[64]; // the sorted order as positions in the selection
    private int[] _selection = new int[64];
    private int[] _positionOf = new int[64];
    private int _count;
    private bool _valid;

    public bool TryReuse(RenderQueue q)
    {
        int n = q.OrderCount;
        if (!_valid || n != _count) return false;
        if (n == 0) return true;
        int baseUnit = q.Levels[q.Entries[q.Order[0]].LevelStart].Unit;
        int l = 0;
        for (int k = 0; k < n; k++)
        {
            ref var e = ref q.Entries[q.Order[k]];
            ref var key = ref _keys[k];
            if (!ReferenceEquals(e.Renderer, key.Renderer) || e.Item != key.Item || e.LevelCount != key.LevelCount) return false;
            for (int j = 0; j < e.LevelCount; j++, l++)
            {
                ref var a = ref q.Levels[e.LevelStart + j];
                ref var b = ref _levels[l];
                if (a.LayerValue != b.LayerValue || a.Order != b.Order || a.Unit - baseUnit != b.Unit || !a.Distance.Equals(b.Distance)) return false;
            }
        }
        if (_selection.Length < n) _selection = new int[Math.Max(n, _selection.Length * 2)];
        q.Order.AsSpan(0, n).CopyTo(_selection);
        for (int k = 0; k < n; k++) q.Order[k] = _selection[_positions[k]];
        return true;
    }

    public void Capture(RenderQueue q)
    {
        int n = q.OrderCount;
        _valid = false;
        if (_keys.Length < n) _keys = new Key[Math.Max(n, _keys.Length * 2)];
        int baseUnit = n > 0 ? q.Levels[q.Entries[q.Order[0]].LevelStart].Unit : 0;
        int l = 0;
        for (int k = 0; k < n; k++)
        {
            ref var e = ref q.Entries[q.Order[k]];
            _keys[k] = new Key { Renderer = e.Renderer, Item = e.Item, LevelCount = e.LevelCount };
            if (_levels.Length < l + e.LevelCount) Array.Resize(ref _levels, Math.Max(l + e.LevelCount, _levels.Length * 2));
            for (int j = 0; j < e.LevelCount; j++, l++)
            {
                ref var a = ref q.Levels[e.LevelStart + j];
                _levels[l] = new LevelKey { LayerValue = a.LayerValue, Order = a.Order, Unit = a.Unit - baseUnit, Distance = a.Distance };
            }
        }
        if (_count > n) Array.Clear(_keys, n, _count - n);
        _count = n;
        // entry index -> position in the selection, for the order the sort is about to make
        if (_positionOf.Length < q.EntryCount) _positionOf = new int[Math.Max(q.EntryCount, _positionOf.Length * 2)];
        for (int k = 0; k < n; k++) _positionOf[q.Order[k]] = k;
    }

    public void KeepOrder(RenderQueue q)
    {
        int n = q.OrderCount;
        if (_positions.Length < n) _positions = new int[Math.Max(n, _positions.Length * 2)];
        for (int k = 0; k < n; k++) _positions[k] = _positionOf[q.Order[k]];
        _valid = true;
    }

    /// <summary>Forgets the renderers it holds.</summary>
    public void Clear()
    {
        Array.Clear(_keys, 0, _count);
        _count = 0;
        _valid = false;
    }
}

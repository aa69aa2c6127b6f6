namespace VyxShell.Engine;

/// <summary>
/// Places rectangles in a square that can double in size, bottom-left first along a skyline (the top
/// edge of what is placed, as horizontal segments). Growing keeps every placed rectangle where it is and
/// opens the new right half and top half.
/// </summary>
internal sealed class SkylinePacker
{
    private readonly List<(int X, int Y, int W)> _nodes = new();

    public SkylinePacker(int size) => Reset(size);

    public int Size { get; private set; }

    public void Reset(int size)
    {
        Size = size;
        _nodes.Clear();
        _nodes.Add((0, 0, size));
    }

    /// <summary>Doubles the square; placed rectangles stay.</summary>
    public void Grow()
    {
        int old = Size;
        Size = old * 2;
        _nodes.Add((old, 0, old));
        Merge();
    }

    /// <summary>Finds room for w x h; false when the square has none.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Size || h > Size) return false;
        int best = -1, bestY = int.MaxValue, bestX = int.MaxValue;
        for (int i = 0; i < _nodes.Count; i++)
        {
            int fy = Fit(i, w, h);
            if (fy < 0) continue;
            int fx = _nodes[i].X;
            if (fy < bestY || (fy == bestY && fx < bestX))
            {
                best = i;
                bestY = fy;
                bestX = fx;
            }
        }
        if (best < 0) return false;
        x = bestX;
        y = bestY;
        Insert(best, x, y + h, w);
        return true;
    }

    private int Fit(int index, int w, int h)
    {
        int x = _nodes[index].X;
        if (x + w > Size) return -1;
        int left = w, y = 0;
        for (int i = index; left > 0; i++)
        {
            if (i >= _nodes.Count) return -1;
            y = Math.Max(y, _nodes[i].Y);
            if (y + h > Size) return -1;
            left -= _nodes[i].W;
        }
        return y;
    }

    private void Insert(int index, int x, int top, int w)
    {
        _nodes.Insert(index, (x, top, w));
        int end = x + w;
        for (int i = index + 1; i < _nodes.Count;)
        {
            var n = _nodes[i];
            if (n.X >= end) break;
            int cut = end - n.X;
            if (cut >= n.W)
            {
                _nodes.RemoveAt(i);
                continue;
            }
            _nodes[i] = (end, n.Y, n.W - cut);
            break;
        }
        Merge();
    }

    private void Merge()
    {
        for (int i = 0; i + 1 < _nodes.Count;)
        {
            var a = _nodes[i];
            var b = _nodes[i + 1];
            if (a.Y == b.Y)
            {
                _nodes[i] = (a.X, a.Y, a.W + b.W);
                _nodes.RemoveAt(i + 1);
            }
            else
            {
                i++;
            }
        }
    }
}

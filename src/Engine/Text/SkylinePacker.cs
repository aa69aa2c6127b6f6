namespace VyxShell.Engine;

/// <summary>
/// Places rectangles in a square that can double in size, bottom-left first along a skyline (the top
/// edge of what is placed, as horizontal segments). Growing keeps every placed rectangle where it is and
/// opens the new right half and top half.
/// </summary>
internal sealed class SkylinePacker
{
    // The skyline's segments from left to right, in an array of our own struct: a list of tuples would be
    // compiled at run time (generic code over a value type) when the first glyph is placed.
    private Node[] _nodes = new Node[16];
    private int _count;

    private struct Node(int x, int y, int w)
    {
        public int X = x, Y = y, W = w;
    }

    public SkylinePacker(int size) => Reset(size);

    public int Size { get; private set; }

    public void Reset(int size)
    {
        Size = size;
        _count = 0;
        InsertAt(0, new Node(0, 0, size));
    }

    /// <summary>Doubles the square; placed rectangles stay.</summary>
    public void Grow()
    {
        int old = Size;
        Size = old * 2;
        InsertAt(_count, new Node(old, 0, old));
        Merge();
    }

    /// <summary>Finds room for w x h; false when the square has none.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w <= 0 || h <= 0 || w > Size || h > Size) return false;
        int best = -1, bestY = int.MaxValue, bestX = int.MaxValue;
        for (int i = 0; i < _count; i++)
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
            if (i >= _count) return -1;
            y = Math.Max(y, _nodes[i].Y);
            if (y + h > Size) return -1;
            left -= _nodes[i].W;
        }
        return y;
    }

    private void Insert(int index, int x, int top, int w)
    {
        InsertAt(index, new Node(x, top, w));
        int end = x + w;
        for (int i = index + 1; i < _count;)
        {
            var n = _nodes[i];
            if (n.X >= end) break;
            int cut = end - n.X;
            if (cut >= n.W)
            {
                RemoveAt(i);
                continue;
            }
            _nodes[i] = new Node(end, n.Y, n.W - cut);
            break;
        }
        Merge();
    }

    private void Merge()
    {
        for (int i = 0; i + 1 < _count;)
        {
            var a = _nodes[i];
            var b = _nodes[i + 1];
            if (a.Y == b.Y)
            {
                _nodes[i] = new Node(a.X, a.Y, a.W + b.W);
                RemoveAt(i + 1);
            }
            else
            {
                i++;
            }
        }
    }

    private void InsertAt(int index, Node n)
    {
        if (_count == _nodes.Length)
        {
            var grown = new Node[_nodes.Length * 2];
            Array.Copy(_nodes, grown, _count);
            _nodes = grown;
        }
        Array.Copy(_nodes, index, _nodes, index + 1, _count - index);
        _nodes[index] = n;
        _count++;
    }

    private void RemoveAt(int index)
    {
        _count--;
        Array.Copy(_nodes, index + 1, _nodes, index, _count - index);
    }
}

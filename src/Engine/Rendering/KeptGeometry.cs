namespace VyxShell.Engine;

/// <summary>
/// Vertices and indices that the renderer pass keeps for one camera from frame to frame, with the ranges
/// written since a backend last took them. <see cref="Generation"/> goes up whenever the buffers were
/// written anew or grew: a backend holding a copy uploads them whole then, else only the changed ranges.
/// At most <see cref="MaxRanges"/> ranges of each kind are listed; past that the buffers count as rewritten.
/// </summary>
public sealed class KeptGeometry
{
    public const int MaxRanges = 64;

    private readonly GeometrySink _sink;
    private readonly List<(int Start, int Count)> _vertexRanges = new(8), _indexRanges = new(8);

    internal KeptGeometry(GeometrySink sink) => _sink = sink;

    public ReadOnlySpan<RenderVertex> Vertices => _sink.Vertices;
    public ReadOnlySpan<int> Indices => _sink.Indices;

    /// <summary>Room of the vertex and index arrays (what a copy must hold to take ranges in place).</summary>
    public int VertexCapacity => _sink.VertexCapacity;
    public int IndexCapacity => _sink.IndexCapacity;

    public int Generation { get; private set; }

    /// <summary>Vertex ranges written since <see cref="ClearChanges"/> (within the current generation).</summary>
    public IReadOnlyList<(int Start, int Count)> ChangedVertices => _vertexRanges;

    /// <summary>Index ranges written since <see cref="ClearChanges"/> (within the current generation).</summary>
    public IReadOnlyList<(int Start, int Count)> ChangedIndices => _indexRanges;

    /// <summary>The backend took the changes.</summary>
    public void ClearChanges()
    {
        _vertexRanges.Clear();
        _indexRanges.Clear();
    }

    internal void Rewritten()
    {
        Generation++;
        ClearChanges();
    }

    internal void VerticesWritten(int start, int count) => Note(_vertexRanges, start, count);

    internal void IndicesWritten(int start, int count) => Note(_indexRanges, start, count);

    private void Note(List<(int Start, int Count)> ranges, int start, int count)
    {
        if (count <= 0) return;
        if (ranges.Count > 0)
        {
            var (s, c) = ranges[^1];
            if (start <= s + c && start + count >= s) // touching the last one: widen it
            {
                int a = Math.Min(s, start), b = Math.Max(s + c, start + count);
                ranges[^1] = (a, b - a);
                return;
            }
        }
        if (ranges.Count >= MaxRanges)
        {
            Rewritten();
            return;
        }
        ranges.Add((start, count));
    }
}

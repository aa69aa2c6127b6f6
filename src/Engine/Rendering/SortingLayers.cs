namespace VyxShell.Engine;

/// <summary>
/// The project's sorting layers, drawn in list order (earlier layers first). "Default" (id 0) always
/// exists. Ids are stable once given out; layers are added, never removed. Unknown ids sort as "Default".
/// </summary>
public static class SortingLayers
{
    private static readonly Lock Gate = new();
    private static readonly List<(string Name, int Id)> Layers = [("Default", 0)];
    private static int _nextId = 1;
    private static int[] _valueById = [0];

    /// <summary>Adds a layer after the existing ones (or returns the id of an existing one).</summary>
    public static int Add(string name) => Insert(int.MaxValue, name);

    /// <summary>
    /// Adds a layer at a position of the draw list (0 = drawn first; clamped to the list), or returns
    /// the id of an existing layer of that name without moving it.
    /// </summary>
    public static int Insert(int position, string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            foreach (var l in Layers)
                if (l.Name == name) return l.Id;
            int id = _nextId++;
            Layers.Insert(Math.Clamp(position, 0, Layers.Count), (name, id));
            var values = new int[id + 1];
            for (int i = 0; i < Layers.Count; i++) values[Layers[i].Id] = i;
            Volatile.Write(ref _valueById, values);
            return id;
        }
    }

    /// <summary>The id of a layer name; 0 ("Default") for unknown names.</summary>
    public static int NameToId(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        lock (Gate)
        {
            foreach (var l in Layers)
                if (l.Name == name) return l.Id;
        }
        return 0;
    }

    public static string IdToName(int id)
    {
        lock (Gate)
        {
            foreach (var l in Layers)
                if (l.Id == id) return l.Name;
        }
        return "Default";
    }

    public static bool IsValid(int id) => (uint)id < (uint)Volatile.Read(ref _valueById).Length;

    /// <summary>The draw position of a layer (its index in the list); unknown ids count as "Default".</summary>
    public static int ValueOf(int id)
    {
        var values = Volatile.Read(ref _valueById);
        return (uint)id < (uint)values.Length ? values[id] : values[0];
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate)
            {
                var names = new string[Layers.Count];
                for (int i = 0; i < names.Length; i++) names[i] = Layers[i].Name;
                return names;
            }
        }
    }
}

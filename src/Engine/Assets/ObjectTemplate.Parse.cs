/*
 * Turns template JSON into the tree of TemplateNode objects that an ObjectTemplate holds. Both
 * Parse overloads end in the byte version, which checks the top level and the format before a
 * NodeParser walks the tree: Node reads one object and calls itself for each child, and Component
 * reads one component entry. Only the structure is checked here, while transform and field values
 * stay raw JsonElements to be interpreted later. Structural errors become a TemplateException that
 * names the template and the object's path.
 */
using System.Text.Json;

namespace VyxShell.Engine;

public sealed partial class ObjectTemplate
{
    public const int FormatVersion = 1;

    /// <summary>
    /// MaxDepth also bounds the recursion in Node. Each generation of objects adds two JSON levels,
    /// the object and its "children" array, so at most 128 generations fit into 256.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Parses template JSON (see <see cref="ObjectTemplate"/>); throws <see cref="TemplateException"/> when it is malformed.</summary>
    public static ObjectTemplate Parse(string json, string name = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        return Parse(System.Text.Encoding.UTF8.GetBytes(json), name);
    }

    public static ObjectTemplate Parse(ReadOnlyMemory<byte> utf8Json, string name = "")
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(utf8Json, JsonOptions);
            // The clone outlives the document, which is disposed at the end of this block; the
            // finished nodes go on holding elements taken from it.
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new TemplateException(name, "invalid JSON: " + e.Message, e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new TemplateException(name, "the top level must be a JSON object");
        // A missing "format" is accepted. A present one must be the integer 1, so 2, 1.5 and the
        // string "1" are all rejected.
        if (root.TryGetProperty("format", out var f) && !(f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out int v) && v == FormatVersion))
            throw new TemplateException(name, $"unsupported format {f} (expected {FormatVersion})");
        var parser = new NodeParser(name);
        var node = parser.Node(root, "", topLevel: true);
        return new ObjectTemplate(node, parser.Count) { Name = name };
    }

    private sealed class NodeParser(string template)
    {
        /// <summary>
        /// Objects visited so far, the root included; Parse reads it after the walk as the
        /// template's ObjectCount.
        /// </summary>
        public int Count;

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can use it in throw
        /// expressions. An empty path stands for the root.
        /// </summary>
        private TemplateException Bad(string path, string why) =>
            new(template, $"object '{(path.Length == 0 ? "<root>" : path)}': {why}");

        public TemplateNode Node(JsonElement e, string path, bool topLevel = false)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Bad(path, "an object must be a JSON object");
            Count++;
            string name = "New Object";
            bool active = true, rect = false;
            int? layer = null;
            string? layerName = null;
            string tag = "Untagged";
            var transform = new List<KeyValuePair<string, JsonElement>>();
            var components = new List<TemplateComponent>();
            var children = new List<TemplateNode>();
            // Held back until the loop ends, so this object's own keys are checked before any
            // child, wherever "children" stands. A repeated "children" key replaces the earlier
            // one, while repeated "components" or "transform" keys add to their lists.
            JsonElement? childArray = null;
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    // Below the top level the guard fails and "format" is rejected as an unknown
                    // key.
                    case "format" when topLevel: break;
                    case "name": name = String(p, path); break;
                    case "active": active = Bool(p, path); break;
                    case "tag": tag = String(p, path); break;
                    case "rect": rect = Bool(p, path); break;
                    case "layer":
                        // A name is stored as text without being looked up, so an unknown layer
                        // name does not fail here. Numbers must fit the range: 31 passes, 32 and
                        // -1 throw.
                        if (p.Value.ValueKind == JsonValueKind.String) layerName = p.Value.GetString();
                        else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int l) && l is >= 0 and < 32) layer = l;
                        else throw Bad(path, "\"layer\" must be a layer name or a number 0..31");
                        break;
                    case "transform":
                    case "rectTransform":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(path, $"\"{p.Name}\" must be an object");
                        if (p.Name == "rectTransform") rect = true;
                        // Both keys feed one list in document order, and a member given twice
                        // stays in it twice; ReadRootPose lets the later one win.
                        foreach (var m in p.Value.EnumerateObject()) transform.Add(new(m.Name, m.Value));
                        break;
                    case "components":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Bad(path, "\"components\" must be an array");
                        foreach (var c in p.Value.EnumerateArray()) components.Add(Component(c, path));
                        break;
                    case "children":
                        if (p.Value.ValueKind != JsonValueKind.Array) throw Bad(path, "\"children\" must be an array");
                        childArray = p.Value;
                        break;
                    default:
                        throw Bad(path, $"unknown key \"{p.Name}\"");
                }
            }
            if (childArray is { } arr)
            {
                foreach (var c in arr.EnumerateArray())
                {
                    // Peeks at the name only to build the child's path for error messages, with
                    // the same fallback as Node, which does the actual validation. Under the root
                    // a child "Body" has the path "Body", and its child "Title" has "Body/Title".
                    string childName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
                        ? n.GetString()! : "New Object";
                    children.Add(Node(c, path.Length == 0 ? childName : path + "/" + childName));
                }
            }
            return new TemplateNode
            {
                Name = name, Active = active, Layer = layer, LayerName = layerName, Tag = tag, Rect = rect,
                Transform = transform, Components = components, Children = children,
            };
        }

        private TemplateComponent Component(JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object) throw Bad(path, "a component must be a JSON object");
            string? type = null;
            // Stays null when the key is absent, which keeps "not stated" distinct from an
            // explicit true or false.
            bool? enabled = null;
            var fields = new List<KeyValuePair<string, JsonElement>>();
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type": type = String(p, path); break;
                    case "enabled": enabled = Bool(p, path); break;
                    case "fields":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw Bad(path, "component \"fields\" must be an object");
                        foreach (var m in p.Value.EnumerateObject()) fields.Add(new(m.Name, m.Value));
                        break;
                    default: throw Bad(path, $"unknown component key \"{p.Name}\"");
                }
            }
            // Checked after the loop because "type" may come after the other keys. Only its
            // presence is tested, not whether such a component type exists.
            if (string.IsNullOrEmpty(type)) throw Bad(path, "a component needs a \"type\"");
            return new TemplateComponent { TypeName = type, Enabled = enabled, Fields = fields };
        }

        private string String(JsonProperty p, string path) =>
            p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad(path, $"\"{p.Name}\" must be a string");

        /// <summary>
        /// Nothing is converted: 1, "true" and null are errors, just as String refuses null and
        /// numbers.
        /// </summary>
        private bool Bool(JsonProperty p, string path) => p.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Bad(path, $"\"{p.Name}\" must be true or false"),
        };
    }
}

/*
 * Warns about template references that may not resolve at run time. Check first maps every asset
 * path to the key of its bundle, then parses each template with References and looks up each path
 * found. A path without an owner is reported at once; otherwise the owner must be in the set
 * Reachable computes for the template's bundle. Problems come back as text and do not stop the
 * check, but template bytes that are not JSON throw.
 */
using System.Text.Json;
using VyxShell.Engine.Bundles;

namespace VyxShell.ContentBuilder.Pipeline;

/// <summary>
/// Finds asset references ({"$asset": path}) in object templates that the client will not resolve
/// reliably: a path that is in no bundle, or one whose bundle is neither the template's own nor one
/// of its (transitive) dependencies, so it is only found when something else happened to open it.
/// </summary>
public static class ReferenceCheck
{
    public static IReadOnlyList<string> Check(IReadOnlyList<PlannedBundle> bundles)
    {
        var owner = new Dictionary<string, string>(StringComparer.Ordinal);
        // Bundle keys must be unique, as ToDictionary throws on a repeated one.
        var byKey = bundles.ToDictionary(b => b.Key, StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            foreach (var path in b.Writer.AssetPaths)
                owner[path] = b.Key;
        }
        var warnings = new List<string>();
        foreach (var b in bundles)
        {
            HashSet<string>? reachable = null;
            foreach (var (path, data) in b.Templates)
            {
                foreach (var reference in References(data))
                {
                    // The lookup is ordinal, so the reference is normalized first; the messages
                    // keep the spelling used in the template.
                    string target = BundleFormat.NormalizePath(reference);
                    if (!owner.TryGetValue(target, out var key))
                    {
                        warnings.Add($"template '{path}' refers to '{reference}', which is in no bundle");
                        continue;
                    }
                    // Computed at most once per bundle, and only when a reference has an owner to
                    // test.
                    reachable ??= Reachable(b.Key, byKey);
                    if (!reachable.Contains(key))
                        warnings.Add($"template '{path}' in {b.Key} refers to '{reference}' in {key}, which {b.Key} does not depend on");
                }
            }
        }
        return warnings;
    }

    private static HashSet<string> Reachable(string key, Dictionary<string, PlannedBundle> byKey)
    {
        // Starting with the bundle's own key lets references within it pass. The set also ends
        // cycles: with A → B → A, A is already seen and is not pushed again.
        var seen = new HashSet<string>(StringComparer.Ordinal) { key };
        var todo = new Stack<string>([key]);
        while (todo.Count > 0)
        {
            // A dependency that is not among the planned bundles stays in the result but leads no
            // further.
            if (!byKey.TryGetValue(todo.Pop(), out var b))
                continue;
            foreach (var d in b.Dependencies)
            {
                if (seen.Add(d))
                    todo.Push(d);
            }
        }
        return seen;
    }

    private static IEnumerable<string> References(byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        // The list is filled before returning because the document is disposed on exit; a lazy
        // iterator would not suit callers that read it later.
        var found = new List<string>();
        Walk(doc.RootElement, found);
        return found;
    }

    private static void Walk(JsonElement e, List<string> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    // Only a string value counts as a reference. Anything else under "$asset" is
                    // walked like ordinary content, so {"$asset": ["a"]} yields nothing.
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String)
                        found.Add(p.Value.GetString()!);
                    else
                        Walk(p.Value, found);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    Walk(item, found);
                break;
        }
    }
}

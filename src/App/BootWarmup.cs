using System.Text.Json;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// Boot work that needs neither the options nor the world, begun on a thread of its own as Main starts so
/// it overlaps the App's own set-up: the shell's component types are registered (the registry is locked,
/// so the start scene's registration waits for it or finds it done); a one-line bundle configuration is
/// parsed into a throwaway object (readying the regular expressions of the resource manager's first
/// parse); the built-in language list is read as the language manager reads it (caching the JSON reader's
/// metadata for its type); the start scene's template is read as plain JSON and the members of the
/// component types it names are looked up (a cache shared with the instantiation, which finds the same
/// members either way).
/// It makes no scene object, asset or log line; whatever it did not get to, the boot does as before.
/// </summary>
internal static class BootWarmup
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "boot warm-up" };
        thread.Start();
    }

    // The start template's members last: looked up alongside the main thread's own parse of the template,
    // both threads were slower than with the other steps first (measured).
    private static void Run()
    {
        Step(() => ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly));
        // The resource manager's first act parses the bundle configuration with the shell's regular
        // expressions: a throwaway parse loads and readies that machinery.
        Step(() => new Framework.Resource.BundleConfig().Parse(Framework.Const.LuaBundleDir, "[Config] warm=up\n"));
        // The language manager's first act reads its language list with the shell's JSON reader: the same
        // read here builds and caches the reader's metadata for that type (the file by its default name:
        // the manager's own statics register fonts, which stays the boot's to do).
        Step(() =>
        {
            string languages = Path.Combine(BuiltinResources.Folder, "languageSetting.json");
            if (File.Exists(languages)) Framework.Util.Json2Object<Framework.LanguageConfigData>(File.ReadAllText(languages));
        });
        Step(StartTemplateMembers);
    }

    private static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception)
        {
            // the boot does this work itself and reports what fails there
        }
    }

    private static void StartTemplateMembers()
    {
        string file = Path.Combine(BuiltinResources.Folder, StartScene.TemplateName + ".template.json");
        if (!File.Exists(file)) return;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file), JsonOptions);
        TemplateMembers.For(typeof(Transform));
        TemplateMembers.For(typeof(RectTransform));
        Visit(doc.RootElement, 0);
    }

    private static void Visit(JsonElement node, int depth)
    {
        if (node.ValueKind != JsonValueKind.Object || depth > 64) return;
        if (node.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in components.EnumerateArray())
            {
                if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
                    && ComponentTypes.Find(t.GetString()!) is { } type)
                    TemplateMembers.For(type);
            }
        }
        if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray()) Visit(child, depth + 1);
        }
    }
}

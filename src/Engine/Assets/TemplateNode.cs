using System.Text.Json;

namespace VyxShell.Engine;

/// <summary>One object of a template: its own settings, its components and its children.</summary>
public sealed class TemplateNode
{
    public string Name { get; init; } = "New Object";
    public bool Active { get; init; } = true;
    /// <summary>A layer number, or null when <see cref="LayerName"/> names it.</summary>
    public int? Layer { get; init; }
    public string? LayerName { get; init; }
    public string Tag { get; init; } = "Untagged";
    /// <summary>True when the object gets a rect transform.</summary>
    public bool Rect { get; init; }
    /// <summary>Values for the transform's members (or null).</summary>
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Transform { get; init; } = [];
    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];
    public IReadOnlyList<TemplateNode> Children { get; init; } = [];
}

/// <summary>A component of a template object: its type name and its member values.</summary>
public sealed class TemplateComponent
{
    public required string TypeName { get; init; }
    /// <summary>For behaviours: the Enabled state (null leaves the default).</summary>
    public bool? Enabled { get; init; }
    public IReadOnlyList<KeyValuePair<string, JsonElement>> Fields { get; init; } = [];
}

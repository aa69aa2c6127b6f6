namespace VyxShell.Engine;

/// <summary>Base of every loadable asset (text, texture, sprite, material, object template, ...).</summary>
public abstract class Asset
{
    /// <summary>The asset's name; for bundle assets the lower-case asset path it was loaded by.</summary>
    public string Name { get; set; } = "";

    public override string ToString() => $"{Name} ({GetType().Name})";
}

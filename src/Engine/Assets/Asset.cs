namespace VyxShell.Engine;

/// <summary>Base of every loadable asset (text, texture, sprite, material, object template, ...).</summary>
public abstract class Asset
{
    /// <summary>The asset's name; for bundle assets the lower-case asset path it was loaded by.</summary>
    public string Name { get; set; } = "";

    /// <summary>Unique id (> 0), from the same sequence as scene objects and components.</summary>
    public int InstanceId { get; } = SceneObject.NextInstanceId();

    /// <summary>True once <see cref="Destroy"/> ran (for example through a bundle's Unload(true)).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Releases what the asset holds beyond managed memory (GPU copies and the like). Idempotent.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroyed();
    }

    /// <summary>Runs once when the asset is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}

namespace VyxShell.Engine;

/// <summary>
/// A component on the same object as a graphic that changes the graphic's mesh after
/// <see cref="Graphic.OnPopulateMesh"/> (outlines, shadows, gradients). Modifiers run in component order;
/// a behaviour runs only while it is enabled.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Base of mesh effects: keeps the graphic's mesh up to date when the effect is switched or changed.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => IsAttached ? SceneObject.GetComponent<Graphic>() : null;

    public abstract void ModifyMesh(VertexHelper vh);

    /// <summary>Asks the graphic to rebuild with the effect's new settings.</summary>
    protected void Refresh() => Graphic?.SetVerticesDirty();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    protected override void OnDestroy() => Refresh();
}

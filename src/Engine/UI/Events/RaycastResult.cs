using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// One UI element under a screen point, as a raycaster found it. Results of a raycast-all are ordered
/// front to back: the camera drawn last first, then the higher canvas sorting order, then the element
/// drawn later.
/// </summary>
public struct RaycastResult
{
    /// <summary>The object hit (the graphic's object).</summary>
    public SceneObject? GameObject;

    public GraphicRaycaster? Module;

    /// <summary>Distance from the camera along its view direction.</summary>
    public float Distance;

    /// <summary>Order in which the raycaster found it.</summary>
    public int Index;

    /// <summary>Draw order inside its canvas tree (higher is drawn later, so in front).</summary>
    public int Depth;

    /// <summary>The sorting order the element draws at (its nearest overriding canvas's, else the root's).</summary>
    public int SortingOrder;

    /// <summary>Sorting order of the root canvas.</summary>
    public int RootSortingOrder;

    /// <summary>Depth of the camera that draws the element (overlay canvases draw after ordinary cameras).</summary>
    public float CameraDepth;

    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => GameObject is not null && Module is not null;

    public void Clear() => this = default;

    public override readonly string ToString() => GameObject is null ? "(none)" : $"{GameObject.Name} (depth {Depth}, order {SortingOrder})";
}

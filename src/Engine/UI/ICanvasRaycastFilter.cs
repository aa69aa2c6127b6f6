using System.Numerics;

namespace VyxShell.Engine;

/// <summary>A component that decides whether a pointer hit on a graphic at or below its object counts.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

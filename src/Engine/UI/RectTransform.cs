namespace VyxShell.Engine;

/// <summary>
/// Transform of a UI element. The scene core only needs the type (objects created with
/// <c>rect: true</c> carry one); anchors, pivot and size belong to the UI toolkit.
/// </summary>
public class RectTransform : Transform
{
}

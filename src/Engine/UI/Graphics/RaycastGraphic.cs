namespace VyxShell.Engine;

/// <summary>An invisible graphic: it draws nothing but takes pointer hits over its rect (a click catcher).</summary>
public class RaycastGraphic : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}

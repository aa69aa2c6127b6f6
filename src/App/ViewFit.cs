using System.Numerics;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// Keeps a sprite spanning the camera's view as the window is resized: full view (a backdrop) or
/// the full width with a fixed height, standing on the bottom edge (a ground strip).
/// </summary>
internal sealed class ViewFit : Behaviour
{
    public Camera? Camera;
    public bool FillHeight = true;
    public float HeightUnits = 2f;

    protected override void OnStart() => Fit();

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        var cam = Camera;
        var sr = SceneObject.GetComponent<SpriteRenderer>();
        if (cam is null || sr?.Sprite is null) return;
        float viewH = cam.OrthographicSize * 2f;
        float viewW = viewH * cam.Aspect;
        var size = sr.Sprite.Size;
        var camPos = cam.Transform.Position;
        const float Bleed = 1.02f;
        if (FillHeight)
        {
            Transform.LocalScale = new Vector3(viewW / size.X * Bleed, viewH / size.Y * Bleed, 1);
            Transform.Position = new Vector3(camPos.X, camPos.Y, Transform.Position.Z);
        }
        else
        {
            Transform.LocalScale = new Vector3(viewW / size.X * Bleed, HeightUnits / size.Y, 1);
            Transform.Position = new Vector3(camPos.X, camPos.Y - cam.OrthographicSize - 0.02f, Transform.Position.Z);
        }
    }
}

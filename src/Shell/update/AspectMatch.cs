using VyxShell.Engine;

namespace Framework;

/// <summary>
/// Keeps the <see cref="CanvasScaler"/> on its object matching the design resolution's height on screens
/// wider than it and its width otherwise, so the whole design area stays on screen at any window size.
/// </summary>
public sealed class AspectMatch : Behaviour
{
    protected override void OnEnable() => Apply();

    protected override void OnUpdate() => Apply();

    public void Apply()
    {
        if (SceneObject.GetComponent<CanvasScaler>() is not { } scaler) return;
        var (w, h) = ScreenSize();
        float match = MachineGame.MatchWidthOrHeightFor(w, h);
        if (scaler.MatchWidthOrHeight != match) scaler.MatchWidthOrHeight = match;
    }

    (int, int) ScreenSize()
    {
        if (RenderSystem.For(SceneObject.World) is { } rs) return (rs.Backend.ScreenWidth, rs.Backend.ScreenHeight);
        var app = AppInfo.Current;
        return (app.ScreenWidth, app.ScreenHeight);
    }
}

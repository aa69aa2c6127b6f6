using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>
/// A frame timer: <see cref="gone"/> grows by the frame time; once it reaches <see cref="time"/>,
/// <see cref="onTimer"/> runs (with no arguments) in every frame until <see cref="ResetTimer"/>.
/// </summary>
[LuaExport]
public sealed class UITimer : Behaviour
{
    private static readonly object[] NoArgs = [];

    /// <summary>Seconds until the callback starts.</summary>
    public float time;

    /// <summary>Seconds counted so far.</summary>
    public float gone;

    [TemplateIgnore]
    public Tool.VoidDelegateXArgs? onTimer;

    /// <summary>Counts from zero again.</summary>
    public void ResetTimer() => gone = 0;

    protected override void OnUpdate()
    {
        gone += World.Time.DeltaTime;
        if (gone < time || onTimer is not { } callback) return;
        try
        {
            callback(NoArgs);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    protected override void OnDestroy() => onTimer = null;
}

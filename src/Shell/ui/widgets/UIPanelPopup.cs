using VyxShell.Engine;
using VyxShell.Lua;

namespace Framework.UI;

/// <summary>Hooks of a pop-up panel: its open and close animations call <see cref="OnEnterEnd"/> and <see cref="OnExitEnd"/>, which run the script's callbacks.</summary>
[LuaExport]
public sealed class UIPanelPopup : Behaviour
{
    [TemplateIgnore]
    public Action? onEnterEnd;

    [TemplateIgnore]
    public Action? onExitEnd;

    public void OnEnterEnd() => Run(onEnterEnd);

    public void OnExitEnd() => Run(onExitEnd);

    private static void Run(Action? callback)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

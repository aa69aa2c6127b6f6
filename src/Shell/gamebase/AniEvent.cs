using VyxShell.Engine;
using VyxShell.Lua;

/// <summary>Receives animation events by method name ("OnActionInt", "OnActionString") and forwards them to script callbacks.</summary>
[LuaExport("AniEvent")]
public sealed class AniEvent : Behaviour
{
    public Action<int>? onActionInt;
    public Action<string>? onActionString;

    public void OnActionInt(int param) => onActionInt?.Invoke(param);

    public void OnActionString(string param) => onActionString?.Invoke(param);
}

using VyxShell.Engine;

/// <summary>Settings the script host hands the binding layer. Folders are read from the application facts on first use.</summary>
public static class LuaConst
{
    /// <summary>Script folder of the development environment.</summary>
    public static string luaDir = AppInfo.Current.DataPath + "/Lua";

    /// <summary>The binding layer's own scripts in the development environment.</summary>
    public static string bindingLuaDir = AppInfo.Current.DataPath + "/VyxLua/Lua";

    /// <summary>Platform folder name.</summary>
    public static string osDir = "Android";

    /// <summary>Downloaded-script folder of the binding layer.</summary>
    public static string luaResDir = string.Format("{0}/{1}/Lua", AppInfo.Current.PersistentDataPath, osDir);

    /// <summary>Remote debugger scripts.</summary>
    public static string zbsDir = luaResDir + "/mobdebug/";

    public static bool openLuaSocket = true;

    public static bool openLuaDebugger = false;
}

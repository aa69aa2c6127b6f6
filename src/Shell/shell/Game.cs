using Framework.UI;
using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The framework root of one boot pass, on the persistent object "Game": it owns the resource manager
/// and the object manager (on its own object), the network manager (object "Net"), the UI root (object
/// "UIRoot") and, once <see cref="startScript"/> ran, the script host. <see cref="Instance"/> keeps
/// pointing at the last root created, also after a reload destroyed it, until the next one replaces it.
/// </summary>
public sealed class Game : Behaviour
{
    public static Game? Instance { get; set; }

    public LuaEngine? luaEngine { get; set; }

    public ResourceManager? resourceManager { get; set; }

    public ObjectManager? objectManager { get; set; }

    public NetworkManager? networkManager { get; set; }

    public UIRoot? uiRoot { get; set; }

    protected override void OnCreate()
    {
        Instance = this;
        resourceManager = SceneObject.AddComponent<ResourceManager>();
        objectManager = SceneObject.AddComponent<ObjectManager>();
        SceneObject.AddComponent<FPS>(); // behind Tool.fpsValue

        var net = new SceneObject("Net");
        SceneObject.DontDestroyOnLoad(net);
        networkManager = net.AddComponent<NetworkManager>();

        var ui = new SceneObject("UIRoot");
        SceneObject.DontDestroyOnLoad(ui);
        uiRoot = ui.AddComponent<UIRoot>();
    }

    /// <summary>Adds the script host, which loads and runs "Main.lua" and calls "Main" at once.</summary>
    public void startScript() => luaEngine = SceneObject.AddComponent<LuaEngine>();
}

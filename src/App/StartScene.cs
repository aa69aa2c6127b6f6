using Framework;
using VyxShell.Engine;

namespace VyxShell.App;

/// <summary>
/// The start scene: the built-in object template "Scenes/Start" (see BuiltinResources/Scenes), whose
/// children become the scene's root objects. Its "Main Script" object carries <see cref="MachineGame"/>,
/// which boots the shell from there. A boot failure shows <see cref="BootErrorScreen"/>.
/// </summary>
public static class StartScene
{
    public const string SceneName = "Start";
    public const string TemplateName = "Scenes/Start";

    /// <summary>App setup hook: registers the shell's component types, the scene, and loads it.</summary>
    public static void Setup(AppContext context)
    {
        ComponentTypes.RegisterAssembly(typeof(MachineGame).Assembly);
        BootErrorScreen.Install(context.World);
        context.World.RegisterScene(SceneName, 0, Build);
        context.World.LoadScene(SceneName);
    }

    public static void Build(World world)
    {
        ObjectTemplate? template;
        try
        {
            template = BuiltinResources.Load<ObjectTemplate>(TemplateName);
        }
        catch (TemplateException e)
        {
            template = null;
            Log.Error(e.Message);
        }
        if (template is null)
        {
            string message = $"The start scene '{TemplateName}' is missing or unreadable in {BuiltinResources.Folder}";
            Log.Error(message);
            BootFailure.Report(message);
            return;
        }
        Unpack(template.Instantiate());
    }

    /// <summary>Makes every child of the template's root a root object (in order) and drops the empty container.</summary>
    public static void Unpack(SceneObject container)
    {
        foreach (var child in container.Children.ToArray())
            child.SetParent(null, worldPositionStays: true);
        SceneObject.Destroy(container);
    }
}

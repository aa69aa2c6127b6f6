using GameBase;

/// <summary>
/// The shell's tunable constants; some are changed by the scripts at run time through the setters of
/// <c>Tool</c>. Process-wide, they survive a reload.
/// </summary>
public static class GameConst
{
    /// <summary>Design resolution in pixels.</summary>
    public const int ScreenWidth = 1334;
    public const int ScreenHeight = 750;

    /// <summary>Asset path of the UI skeleton-graphic template.</summary>
    public static string SkeletonGraphicPath = "Assets/PatchResources/Prefabs/UI/SkeletonGraphic/skeletonGraphic.prefab";

    public static int HPBarBGSorting;
    public static int HPBarFillSorting;
    public static int LevelSorting = 1;
    public static bool EnableLowEffectMode;
    public static bool EnableMidEffectMode;

    /// <summary>Frame rate of character skeletal animation; 0 (or the application's own rate) leaves it unlimited.</summary>
    public static int SkeletonAnimationFPS;

    public static bool DebugMode;
    public static bool UseAssetBundle = true;
    public static bool UsingVeldNotification = true;

    /// <summary>Base address of development packages (a build setting; empty in this build).</summary>
    public static string WebUrl = "";

    public static string animationHitEvent = "hit";

    /// <summary>Font asset path by language key (the name of a device-language member).</summary>
    public static readonly Dictionary<string, string> LanguageToFontPath = new(StringComparer.Ordinal)
    {
        ["Vietnamese"] = "Assets/PatchResources/Fonts/LanguageFonts/vn.ttf",
    };

    public static string MeshGuaParent = "mesh_gua_parent";

    /// <summary>Each attachment point mapped to its own name.</summary>
    public static readonly Dictionary<Joints, string> JointsToString =
        Enum.GetValues<Joints>().ToDictionary(j => j, j => j.ToString());

    /// <summary>Touches the static state so it is initialised before the content loads (boot state 3).</summary>
    public static void EnsureInitialized() => _ = JointsToString.Count;
}

/// <summary>Names of the render layers the shell uses.</summary>
public static class LayerName
{
    public const string kDefault = "Default";
    public const string kUI = "UI";
    public const string kScene = "Scene";
    public const string kUICharacter = "UICharacter";
}

/// <summary>Animation names of figures.</summary>
public static class AnimationName
{
    public const string die = "die";
    public const string idle = "idle";
    public const string walk = "walk";
    public const string win = "win";
}

/*
 * Answers each feature switch with a constant true and passes shell settings on to the static
 * GameConst; the outline manager flag alone is kept here, in a field of Tool.
 */
using Framework;

/// <summary>Script utilities. This part: the feature switches (all on) and the setters of shell settings.</summary>
public static partial class Tool
{
    /// <summary>
    /// False until set; CanAddOutline and CanAddOutlineExFlowLight answer true whatever it holds.
    /// </summary>
    public static bool OutlineExManagerEnable;

    public static bool IsUseSDKFriendFeatures() => true;

    public static bool IsSupportWebActivity() => true;

    public static bool CanShowNewFaceBook() => true;

    public static bool CanShowVideo() => true;

    public static bool CanResetSound() => true;

    public static bool GetIsNewHPBarVaild() => true;

    public static bool CanAddOutline() => true;

    public static bool CanAddOutlineExFlowLight() => true;

    /// <summary>Sets (replaces or adds) the font asset path of a language.</summary>
    public static void SetLanguageToFontPath(SystemLanguage language, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The key is the language's ToString() text, so a lookup must use that same text.
        GameConst.LanguageToFontPath[language.ToString()] = path;
    }

    public static void SetSkeletonGraphicPath(string path)
    {
        // Null throws before the assignment, so the earlier path stays; an empty string passes.
        ArgumentNullException.ThrowIfNull(path);
        GameConst.SkeletonGraphicPath = path;
    }

    public static void SetLowEffectModeEnable(bool enable) => GameConst.EnableLowEffectMode = enable;

    public static void SetMidEffectModeEnable(bool enable) => GameConst.EnableMidEffectMode = enable;

    public static void SetSkeletonAnimationFPS(int fps) => GameConst.SkeletonAnimationFPS = fps;

    /// <summary>
    /// Writes all three orders without comparing them, so a caller changing one must pass the other
    /// two again.
    /// </summary>
    public static void SetHUDSorting(int hpBG, int hpFill, int level)
    {
        GameConst.HPBarBGSorting = hpBG;
        GameConst.HPBarFillSorting = hpFill;
        GameConst.LevelSorting = level;
    }

    public static void SetOutlineExManagerEnable(bool enable) => OutlineExManagerEnable = enable;

    public static void SetUsingVeldNotification(bool value) => GameConst.UsingVeldNotification = value;
}

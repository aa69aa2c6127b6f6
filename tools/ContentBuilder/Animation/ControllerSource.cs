using VyxShell.Engine;

namespace VyxShell.ContentBuilder.Animation;

/// <summary>
/// Animator controllers authored as JSON in ".controller" files: stored as they are, after the same
/// parse the client runs, so a broken controller fails the build with the place of the fault.
/// </summary>
public static class ControllerSource
{
    public const string Extension = ".controller";

    public static bool IsSource(string path) => path.EndsWith(Extension, StringComparison.OrdinalIgnoreCase);

    public static byte[] Check(string assetPath, byte[] bytes)
    {
        AnimatorController.Parse(bytes, assetPath);
        return bytes;
    }
}

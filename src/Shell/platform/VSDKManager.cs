using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The bridge to the native platform SDK ("VSDKManager"). So far only its singleton and the name of the
/// object that receives the SDK's callbacks; logins, payments and callbacks arrive with the SDK work.
/// </summary>
public sealed class VSDKManager : Behaviour
{
    public static VSDKManager? Instance { get; private set; }

    /// <summary>Name of the scene object the native SDK sends its callbacks to.</summary>
    public string ObjectName { get; private set; } = "";

    protected override void OnCreate() => Instance = this;

    public void SetObjectName(string objectName) => ObjectName = objectName ?? "";

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

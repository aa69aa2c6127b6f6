/*
 * Gives each operation a body that does nothing or returns a fixed answer, so a subclass overrides
 * just what its SDK supports. VSDKManager holds an instance in its Adapter property and passes
 * analytics, sharing, help and language calls to it. Login, logout and payment requests bypass it
 * and go to the running activity.
 */
namespace VyxSDK;

/// <summary>
/// An SDK adapter with do-nothing defaults. The bridge forwards its analytics operations to one when it
/// is set; this client sets none.
/// </summary>
public class VSDKBase
{
    /// <summary>
    /// Destroy sets this to null and nothing else here assigns it, so a subclass must fill it and
    /// check for null before invoking.
    /// </summary>
    protected Action<string>? _VSdkCallback;

    /// <summary>
    /// True even before Init, so a subclass that starts asynchronously must override it.
    /// </summary>
    public virtual bool IsInitFinish() => true;
    public virtual void Init() { }
    /// <summary>
    /// An override should call the base, or the delegate keeps its target reachable after the
    /// bridge lets the adapter go.
    /// </summary>
    public virtual void Destroy() => _VSdkCallback = null;
    public virtual void Update() { }
    public virtual void SetObjectName(string objectName, string methodName) { }
    public virtual void SetCustomUserId(string customUserId) { }
    public virtual void DoLogin() { }
    public virtual void Login(int flag) { }
    public virtual void ReLogin() { }
    public virtual void GuestLogin() { }
    public virtual void BindResult(bool isSuccess) { }
    public virtual bool Logout() => false;
    public virtual bool IsGuestMode() => false;
    public virtual bool SwitchUser(int flag) => false;
    public virtual void ChooseUser() { }
    public virtual void BindUser() { }
    public virtual void ShowPersonView() { }
    public virtual bool HasCheckRealName() => false;
    public virtual void CheckBindPhone() { }
    public virtual void BindPhone() { }
    public virtual int GetPlatformChannelId() => -1;
    public virtual string GetDWLChannelId() => "-1";
    public virtual string GetAccessToken() => "";
    public virtual string GetOpenId() => "";
    public virtual string GetPf() => "";
    public virtual string GetPfKey() => "";
    public virtual string GetExtraInfo() => "";
    public virtual int GetAuthType() => -1;
    public virtual void SetLifeListener() { }
    public virtual void OnVSDKCallbackFromPlatform(string jsonstr) { }
    public virtual void LogFtue(int step) { }
    public virtual void LogTutorialComplete() { }
    public virtual void LogLevel(int level, int levelType) { }
    /// <summary>
    /// The bridge passes the receipt on unmasked, so an override should keep it out of logs.
    /// </summary>
    public virtual void LogIapPurchase(string productId, double val, string currency, string receipt) { }
    public virtual void LogViPurchase(string productId, double val, string currency, int qty, string tag) { }
    public virtual void LogPatchComplete() { }
    public virtual void LogPatchEvent(string eventName, string eventValues) { }
    public virtual void ShowFAQs(string jsonStr) { }
    public virtual void ShowConversation(string jsonStr) { }
    public virtual void SetLanguage(string locale) { }
    /// <summary>
    /// Reached through the bridge's LogRole; RequestLogRole calls the activity instead.
    /// </summary>
    public virtual void LogRole(int eventType, string data) { }
    public virtual void LogEvent(int evnetType) { }
    public virtual void LogCustomEvent(string eventName, string jsonStr) { }
    public virtual void Share(string jsonstr) { }
}

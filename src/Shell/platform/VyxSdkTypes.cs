namespace VyxSDK;

/// <summary>Kinds of SDK events.</summary>
public enum VSdkEventType
{
    Login = 1,
    Logout = 2,
    Push = 3,
    WebOpen = 4,
    WebClose = 5,
    Bind = 6,
    BindPhone = 7,
    Count = 8,
}

/// <summary>Result codes of SDK answers.</summary>
public enum VSdkCode
{
    Error = -2,
    Fail = -1,
    Success = 0,
    Cancel = 1,
    Count = 2,
}

/// <summary>How an account was signed in.</summary>
public enum VSdkAuthType
{
    Wechat = 1,
    QQ = 2,
    Guest = 3,
    Count = 4,
}

/// <summary>The partner company whose SDK adapter is in use.</summary>
public enum EPartnerCorp
{
    None = 0,
    Count = 1,
}

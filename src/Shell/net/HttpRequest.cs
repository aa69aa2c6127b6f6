using System.Collections;
using VyxShell.Engine;
using VyxShell.Engine.Web;

/// <summary>
/// One HTTP GET on a scene object of its own: a 15-second time-out, at most one extra header (sent when
/// both its name and value are set), the success callback with the body text for a 2xx answer, the
/// failure callback (no arguments) for a transport error or an HTTP error status. The object destroys
/// itself after either callback; destroyed earlier, it aborts the request and calls nothing. The method
/// is stored but every request is a GET.
/// </summary>
[VyxShell.Lua.LuaExport("HttpRequest")]
public class HttpRequest : Behaviour
{
    /// <summary>Time-out of every request, in seconds.</summary>
    internal static int TimeoutSeconds { get; set; } = 15;

    private string _URL = "";
    private string _method = "";
    private Action<string>? _callBack;
    private Action? _errorCallBack;
    private string _headName = "";
    private string _headValue = "";

    public string URL => _URL;

    public string method => _method;

    public void Open(string method, string URL, Action<string> callBack, Action errorCallBack)
    {
        _method = method ?? "";
        _URL = URL ?? "";
        _callBack = callBack;
        _errorCallBack = errorCallBack;
    }

    public void OpenWithHead(string method, string URL, Action<string> callBack, Action errorCallBack, string name, string value)
    {
        Open(method, URL, callBack, errorCallBack);
        _headName = name ?? "";
        _headValue = value ?? "";
    }

    /// <summary>Starts the request routine on this behaviour.</summary>
    public void Send() => StartRoutine(Run());

    private IEnumerator Run()
    {
        using var request = WebRequest.Get(_URL);
        request.Timeout = TimeoutSeconds;
        string? setupError = null;
        if (_headName.Length > 0 && _headValue.Length > 0)
        {
            try
            {
                request.SetRequestHeader(_headName, _headValue);
            }
            catch (ArgumentException e)
            {
                setupError = e.Message;
            }
        }
        if (setupError is null)
            yield return request.SendWebRequest();
        try
        {
            if (setupError is not null || request.IsNetworkError || request.IsHttpError)
            {
                Log.Error("HttpRequest Error!:" + (setupError ?? request.Error));
                _errorCallBack?.Invoke();
            }
            else
            {
                _callBack?.Invoke(request.Text);
            }
        }
        finally
        {
            SceneObject.Destroy(SceneObject);
        }
    }
}

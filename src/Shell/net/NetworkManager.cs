using VyxShell.Engine;

namespace Framework;

/// <summary>
/// The registry of game-server connections by name (each on a child object of the manager's object) and
/// the front for one-shot HTTP GET requests. Its first start creates the default connection "SocketDefault".
/// </summary>
[VyxShell.Lua.LuaExport("Framework.NetworkManager")]
public class NetworkManager : Behaviour
{
    public const string DefaultSocketName = "SocketDefault";

    private readonly Dictionary<string, NetSocket> _socketList = new(StringComparer.Ordinal);

    protected override void OnStart()
    {
        if (!_socketList.ContainsKey(DefaultSocketName))
            CreateSocket(DefaultSocketName);
    }

    /// <summary>Creates a connection on a new child object named <paramref name="socketName"/>; a registered name is refused.</summary>
    public NetSocket CreateSocket(string socketName)
    {
        ArgumentNullException.ThrowIfNull(socketName);
        if (_socketList.ContainsKey(socketName))
            throw new InvalidOperationException($"A socket named {socketName} exists already");
        var obj = new SceneObject(socketName, SceneObject);
        var socket = obj.AddComponent<NetSocket>();
        _socketList[socketName] = socket;
        return socket;
    }

    /// <summary>Unregisters, closes and destroys the named connection; nothing when it is not registered.</summary>
    public void RemoveSocket(string socketName)
    {
        if (socketName is null || !_socketList.Remove(socketName, out var socket))
            return;
        if (!socket.IsGone)
        {
            socket.Close();
            SceneObject.Destroy(socket.SceneObject);
        }
    }

    public NetSocket? GetSocket(string socketName)
    {
        if (socketName is null || !_socketList.TryGetValue(socketName, out var socket))
            return null;
        return socket.IsGone ? null : socket;
    }

    /// <summary>Starts a GET of <paramref name="URL"/> on a new child object "HttpRequest"; exactly one callback follows.</summary>
    public HttpRequest OpenHttpRequest(string method, string URL, Action<string> callBack, Action errorCallBack)
    {
        var request = NewRequest();
        request.Open(method, URL, callBack, errorCallBack);
        request.Send();
        return request;
    }

    /// <summary>The same with one extra request header, sent only when both its name and value are set.</summary>
    public HttpRequest OpenHttpRequestWithHead(string method, string URL, Action<string> callBack, Action errorCallBack, string name, string value)
    {
        var request = NewRequest();
        request.OpenWithHead(method, URL, callBack, errorCallBack, name, value);
        request.Send();
        return request;
    }

    private HttpRequest NewRequest() => new SceneObject("HttpRequest", SceneObject).AddComponent<HttpRequest>();
}

using VyxShell.Engine;

namespace Framework;

/// <summary>Local notifications of a boot pass ("PushManager"); scheduling arrives with the notification work.</summary>
public sealed class PushManager : Behaviour
{
}

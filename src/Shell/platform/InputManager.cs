using VyxShell.Engine;

namespace Framework;

/// <summary>The touch-input manager of a boot pass ("InputManager"); finger and gesture forwarding arrives with the touch-input work.</summary>
public sealed class InputManager : Behaviour
{
}

using VyxShell.Engine;

namespace Framework;

/// <summary>Music and sound of a boot pass ("AudioManager"); banks, events and volumes arrive with the audio work.</summary>
public sealed class AudioManager : Behaviour
{
}

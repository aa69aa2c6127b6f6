using VyxShell.Engine;
using VyxShell.Engine.Audio;
using VyxShell.Engine.Raylib;

namespace VyxShell.App;

/// <summary>The window plays sound on raylib's device; without one (no sound card) the null device, with one warning.</summary>
internal static class AudioDeviceChoice
{
    public static IAudioDevice Open()
    {
        if (RaylibAudioDevice.TryOpen(out var reason) is { } dev) return dev;
        Log.Warning($"No sound device ({reason}); audio runs on the null device.");
        return new NullAudioDevice();
    }
}

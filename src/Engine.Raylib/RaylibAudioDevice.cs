using Raylib_cs;
using VyxShell.Engine.Audio;

namespace VyxShell.Engine.Raylib;

/// <summary>
/// Sound output through raylib's audio device: one float stereo stream at the mixer's rate whose
/// callback (on the device's thread) pulls the mix, so output never waits for a frame. Supports
/// exactly one open device per process. <see cref="TryOpen"/> returns none on a machine without an
/// output (no ALSA playback device and no sound server), or when the device does not start; the caller
/// then uses the null device.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int BufferFrames = 1024; // about 21 ms at 48 kHz

    private static AudioMixer? _mixer;
    private static bool _open;
    private AudioStream _stream;

    private RaylibAudioDevice() { }

    public string Name => "raylib";
    public bool IsNull => false;

    /// <summary>Opens the device; none with <paramref name="reason"/> when there is no usable output.</summary>
    public static RaylibAudioDevice? TryOpen(out string? reason)
    {
        reason = null;
        if (_open)
        {
            reason = "the sound device is already open";
            return null;
        }
        if (OperatingSystem.IsLinux() && !HasLinuxOutput())
        {
            reason = "no sound card or sound server";
            return null;
        }
        try
        {
            Raylib_cs.Raylib.InitAudioDevice();
            if (!Raylib_cs.Raylib.IsAudioDeviceReady())
            {
                reason = "the sound device did not start";
                return null;
            }
            Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            var dev = new RaylibAudioDevice { _stream = Raylib_cs.Raylib.LoadAudioStream(AudioMixer.OutputRate, 32, 2) };
            _open = true;
            return dev;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>An ALSA playback device, or a PulseAudio / PipeWire socket of the session.</summary>
    private static bool HasLinuxOutput()
    {
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    public void Start(AudioMixer mixer)
    {
        _mixer = mixer;
        Raylib_cs.Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib_cs.Raylib.PlayAudioStream(_stream);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var m = _mixer;
            if (m is null) span.Clear();
            else m.Mix(span);
        }
        catch
        {
            span.Clear();
        }
    }

    public void Advance(float deltaSeconds) { }

    public void Played(in PlayRecord record) { }

    public void Dispose()
    {
        if (!_open) return;
        _mixer = null;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
        _open = false;
    }
}

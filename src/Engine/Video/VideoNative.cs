/*
 * Binds the native video library through which VideoClip.Open reads a file's header. The
 * three-argument Open wraps the raw import and turns a zero handle or a missing library into a
 * reason text. A nonzero handle is a plain pointer that nothing here releases by itself, so its
 * holder must pass it to Close.
 */
using System.Runtime.InteropServices;

namespace VyxShell.Engine.Video;

/// <summary>P/Invoke of the video glue (native/vyxvideo.c), built beside the assembly as libvyxvideo.so.</summary>
internal static unsafe partial class VideoNative
{
    private const string Lib = "libvyxvideo";

    [LibraryImport(Lib, EntryPoint = "vv_open", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial IntPtr Open(string path, int wantAudio, byte* err, int errLen);

    [LibraryImport(Lib, EntryPoint = "vv_info")]
    internal static partial int Info(IntPtr h, out int width, out int height, out double fps, out double duration, out int hasAudio);

    [LibraryImport(Lib, EntryPoint = "vv_next")]
    internal static partial int Next(IntPtr h, byte* rgba, int rgbaLen, out double pts, float* audio, int audioCap, out int audioFrames);

    [LibraryImport(Lib, EntryPoint = "vv_rewind")]
    internal static partial int Rewind(IntPtr h);

    [LibraryImport(Lib, EntryPoint = "vv_close")]
    internal static partial void Close(IntPtr h);

    /// <summary>Opens a file; the handle or zero with the reason.</summary>
    internal static IntPtr Open(string path, bool wantAudio, out string error)
    {
        byte* err = stackalloc byte[256];
        // Terminates the buffer up front, so a failure that writes no message reads back as an
        // empty string.
        err[0] = 0;
        IntPtr h;
        // The library is bound at the first call, not at startup, so its absence shows up here and
        // becomes an ordinary error; other exceptions pass through.
        try
        {
            h = Open(path, wantAudio ? 1 : 0, err, 256);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "video decoding is not available: " + e.Message;
            return IntPtr.Zero;
        }
        // The text is copied into a managed string here because the stack buffer ends with this
        // method.
        error = h == IntPtr.Zero ? Marshal.PtrToStringUTF8((IntPtr)err) ?? "cannot open" : "";
        return h;
    }
}

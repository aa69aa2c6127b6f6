using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using VyxShell.Engine;
using static Framework.LibEventDll;

namespace Framework;

public partial class NetSocket
{
    // Bytes made contiguous at a time; a frame that is longer is made contiguous on its own.
    private const int ReadWindow = 256 << 10;

    /// <summary>
    /// Cuts every complete frame out of the input and hands each body to <see cref="OnReceivePackage"/>.
    /// The input is made contiguous a window at a time (copied only where libevent holds it in pieces)
    /// and the frames are cut in place: each body is shown through a view package (the shared receiving
    /// package when the body fits its capacity, else one reporting the body's own size), detached before
    /// the window's bytes leave the input, which happens in one go per window. Per frame only the header
    /// is read and the handler called; the read budget is looked at in full every few frames.
    /// A header without its whole body is removed and stays pending (<c>_nextPackageSize</c>) for the
    /// next callback. Once this frame's read budget is spent, reading pauses and the rest waits for the
    /// next frame.
    /// </summary>
    public unsafe void OnRead(IntPtr bufEvent)
    {
        if (bufEvent == IntPtr.Zero || bufEvent != _buffEvent || _reading)
            return;
        _reading = true;
        try
        {
            ReadFrames(bufEvent);
        }
        catch (Exception e)
        {
            Log.Error($"网络协议错误！ INFO:{e.Message}");
        }
        finally
        {
            _reading = false;
            _undrained = 0;
            _defaultReceivingPackage.Detach();
            _ownReceivingPackage.Detach();
        }
    }

    private unsafe void ReadFrames(IntPtr bufEvent)
    {
        IntPtr input = bufferevent_get_input(bufEvent);
        int generation = _bufferGeneration;
        int count = 0;
        // Nothing adds to the input while this callback runs, so its length is tracked here.
        long length = (long)evbuffer_get_length(input);
        while (length > 0)
        {
            int pending = _nextPackageSize;
            if (pending == 0 ? length < 4 : length < pending)
                return; // wait for more
            long want = Math.Min(length, Math.Max(ReadWindow, pending));
            byte* window = want <= ShortReadLimit ? evbuffer_pullup_short(input, (nint)want) : evbuffer_pullup(input, (nint)want);
            if (window == null)
            {
                Log.Error($"NetSocket input of Socket[{Name}] cannot be made contiguous ({want} bytes)");
                return;
            }
            WindowEnd end;
            long drained;
            _undrained = 0;
            try
            {
                end = CutFrames(bufEvent, input, window, want, length, generation, ref count);
            }
            finally
            {
                // The views let go of the window, then what was handled leaves the input, unless the
                // buffered socket is gone.
                drained = _undrained;
                _defaultReceivingPackage.Detach();
                _ownReceivingPackage.Detach();
                if (drained > 0 && generation == _bufferGeneration)
                    evbuffer_drain(input, (nuint)drained);
                _undrained = 0;
            }
            if (end != WindowEnd.More)
                return;
            length -= drained;
        }
    }

    private enum WindowEnd
    {
        // Every frame of the input up to the window's end is handled; the rest waits for more input.
        Done,
        // The input holds more whole frames past the window.
        More,
        // Reading stops for this callback (budget, closed connection, bad frame).
        Stop,
    }

    /// <summary>
    /// Cuts the frames of one window and hands them over. The bytes handled are left in
    /// <c>_undrained</c> on every way out (a handler's exception included) for the caller to drain.
    /// No try block here, so that the position and the counters stay in registers; the budget counters
    /// are written back whenever the budget is looked at and on the way out.
    /// </summary>
    private unsafe WindowEnd CutFrames(IntPtr bufEvent, IntPtr input, byte* window, long want, long length, int generation, ref int count)
    {
        long pos = 0;
        int pending = _nextPackageSize;
        int handled = count;
        long frameBytes = _frameBytes;
        int framePackages = _framePackages;
        long maxBytes = maxReadBytesPerFrame;
        // The budget is looked at in full when the package count reaches the next point where it could
        // say stop or read the clock (or when the bytes reach their bound), so before the first frame.
        int nextCheck = framePackages;
        var shared = _defaultReceivingPackage;
        int capacity = _receivingCapacity;
        WindowEnd end;
        while (true)
        {
            if (framePackages >= nextCheck || frameBytes >= maxBytes)
            {
                _frameBytes = frameBytes;
                _framePackages = framePackages;
                if (ReadBudgetSpent())
                {
                    PauseReading(bufEvent);
                    end = WindowEnd.Stop;
                    break;
                }
                maxBytes = maxReadBytesPerFrame;
                nextCheck = (int)Math.Min(maxPackagesPerFrame, (long)_lastClockPackages + _clockStride);
            }
            int size = pending;
            if (size == 0)
            {
                if (want - pos < 4)
                {
                    end = length - pos >= 4 ? WindowEnd.More : WindowEnd.Done;
                    break;
                }
                size = Unsafe.ReadUnaligned<int>(window + pos);
                if (!BitConverter.IsLittleEndian)
                    size = BinaryPrimitives.ReverseEndianness(size);
                if (size < 0 || size > maxPackageSize)
                {
                    _undrained = pos;
                    Log.Error($"NetSocket frame length {size} outside 0..{maxPackageSize}, closing Socket[{Name}]");
                    Close();
                    _OnError(BadFrameEventCode);
                    end = WindowEnd.Stop;
                    break;
                }
                pos += 4;
                frameBytes += 4;
                if (size > want - pos)
                {
                    // The body lies past the window: the header is removed and the body waits for a
                    // window of its own (or for more input).
                    _nextPackageSize = size;
                    end = length - pos >= size ? WindowEnd.More : WindowEnd.Done;
                    break;
                }
            }
            else
            {
                // A pending body starts the window, which holds it whole.
                pending = 0;
                _nextPackageSize = 0;
            }
            byte* body = window + pos;
            pos += size;
            frameBytes += size;
            framePackages++;
            _undrained = pos;
            NetPackage package;
            if (size <= capacity)
            {
                package = shared;
                package.Attach(body, size, capacity);
            }
            else
            {
                package = _ownReceivingPackage;
                package.Attach(body, size, size);
            }
            OnReceivePackage(package);
            handled++;
            if (generation != _bufferGeneration || IsDestroyed)
            {
                end = WindowEnd.Stop; // a handler closed, replaced or removed the connection
                break;
            }
            if (handled > MaxPackagesPerRead)
            {
                evbuffer_drain(input, (nuint)pos);
                long left = length - pos;
                pos = 0;
                _undrained = 0;
                Log.Warning($"Warning:too many loop of reading net data! _nextPackageSize:{_nextPackageSize}, inputSize:{left}");
                Close();
                _OnError(0);
                end = WindowEnd.Stop;
                break;
            }
            if (pos == want)
            {
                end = length > pos ? WindowEnd.More : WindowEnd.Done;
                break;
            }
        }
        _undrained = pos;
        _frameBytes = frameBytes;
        _framePackages = framePackages;
        count = handled;
        return end;
    }

    // The clock is read before every packet while packets are slow, and every few packets (up to 32)
    // while they are quick, so that cheap packets do not pay a clock read each.
    private bool ReadBudgetSpent()
    {
        if (_framePackages >= maxPackagesPerFrame || _frameBytes >= maxReadBytesPerFrame)
            return true;
        if (_framePackages - _lastClockPackages < _clockStride)
            return false;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now >= _frameDeadline)
            return true;
        int n = _framePackages - _lastClockPackages;
        bool slow = n > 0 && (now - _lastClock) / n > _slowPackageTicks;
        _clockStride = slow ? 1 : Math.Min(_clockStride * 2, 32);
        _lastClock = now;
        _lastClockPackages = _framePackages;
        return false;
    }

    /// <summary>Stops reading from the socket for the rest of the frame and leaves the event loop.</summary>
    private void PauseReading(IntPtr bufEvent)
    {
        if (!_readPaused)
        {
            bufferevent_disable(bufEvent, EV_READ);
            _readPaused = true;
        }
        event_base_loopbreak(_eventBase);
    }

    /// <summary>Start of a frame after a pause: reads from the socket again and handles the input left waiting.</summary>
    private void ResumeReading()
    {
        _readPaused = false;
        if (_buffEvent == IntPtr.Zero)
            return;
        if (bufferevent_enable(_buffEvent, EV_READ) < 0)
            Log.Error("bufferevent_enable failed!");
        if (evbuffer_get_length(bufferevent_get_input(_buffEvent)) > 0)
            OnRead(_buffEvent);
    }
}

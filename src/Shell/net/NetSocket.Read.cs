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
    /// package when the body fits its capacity, else one reporting the body's own size) that is detached
    /// once the body has been handled; the bytes handled are removed from the input in one go per window.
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
            long pos = 0;
            bool more = false; // the window ends inside a frame that the input holds whole
            try
            {
                while (true)
                {
                    if (ReadBudgetSpent())
                    {
                        PauseReading(bufEvent);
                        return;
                    }
                    int size = _nextPackageSize;
                    if (size == 0)
                    {
                        if (want - pos < 4)
                        {
                            more = length - pos >= 4;
                            break;
                        }
                        size = Unsafe.ReadUnaligned<int>(window + pos);
                        if (!BitConverter.IsLittleEndian)
                            size = BinaryPrimitives.ReverseEndianness(size);
                        if (size < 0 || size > maxPackageSize)
                        {
                            Log.Error($"NetSocket frame length {size} outside 0..{maxPackageSize}, closing Socket[{Name}]");
                            Close();
                            _OnError(BadFrameEventCode);
                            return;
                        }
                        pos += 4;
                        _frameBytes += 4;
                        if (size > want - pos)
                        {
                            // The body lies past the window: the header is removed and the body waits
                            // for a window of its own (or for more input).
                            _nextPackageSize = size;
                            more = length - pos >= size;
                            break;
                        }
                    }
                    // A pending body starts the window, which holds it whole.
                    byte* body = window + pos;
                    pos += size;
                    _nextPackageSize = 0;
                    _frameBytes += size;
                    _framePackages++;
                    _undrained = pos;
                    NetPackage package;
                    if (size <= _receivingCapacity)
                    {
                        package = _defaultReceivingPackage;
                        package.Attach(body, size, _receivingCapacity);
                    }
                    else
                    {
                        package = _ownReceivingPackage;
                        package.Attach(body, size, size);
                    }
                    OnReceivePackage(package);
                    package.Detach();
                    count++;
                    if (generation != _bufferGeneration || IsDestroyed)
                        return; // a handler closed, replaced or removed the connection
                    if (count > MaxPackagesPerRead)
                    {
                        evbuffer_drain(input, (nuint)pos);
                        pos = 0;
                        Log.Warning($"Warning:too many loop of reading net data! _nextPackageSize:{_nextPackageSize}, inputSize:{length - _undrained}");
                        Close();
                        _OnError(0);
                        return;
                    }
                    if (pos == want)
                    {
                        more = length > pos;
                        break;
                    }
                }
            }
            finally
            {
                // What was handled leaves the input, unless the buffered socket is gone.
                if (pos > 0 && generation == _bufferGeneration)
                    evbuffer_drain(input, (nuint)pos);
                _undrained = 0;
            }
            length -= pos;
            if (!more)
                return;
        }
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

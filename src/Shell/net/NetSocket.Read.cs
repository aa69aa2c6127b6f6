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
        int generation = _bufferGeneration;
        IntPtr input = bufferevent_get_input(bufEvent);
        try
        {
            ReadFrames(bufEvent, input, generation);
        }
        catch (Exception e)
        {
            Log.Error($"网络协议错误！ INFO:{e.Message}");
        }
        finally
        {
            // After a handler's exception the frames handled in the current window are still in the
            // input: the views let go of them and they leave it, unless the buffered socket is gone.
            long undrained = _undrained;
            _undrained = 0;
            _defaultReceivingPackage.Detach();
            _ownReceivingPackage.Detach();
            if (undrained > 0 && generation == _bufferGeneration)
                evbuffer_drain(input, (nuint)undrained);
            _reading = false;
        }
    }

    // No exception handling in here (OnRead does it), so that the position and the counters of the
    // frame loop can stay in registers, in every tier of the compiled code.
    private unsafe void ReadFrames(IntPtr bufEvent, IntPtr input, int generation)
    {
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
            // The budget counters follow from the loop's own: every byte taken from the window is a
            // frame byte, every frame handled a package. The budget is looked at in full when the
            // package count reaches the next point where it could say stop or read the clock, or when
            // the bytes reach their bound; so before the first frame of the window.
            long bytesBefore = _frameBytes;
            int packagesBefore = _framePackages - count;
            long byteStop = maxReadBytesPerFrame - bytesBefore;
            int checkAt = count;
            bool stop = false, more = false;
            while (true)
            {
                if (count >= checkAt || pos >= byteStop)
                {
                    _frameBytes = bytesBefore + pos;
                    _framePackages = packagesBefore + count;
                    if (ReadBudgetSpent())
                    {
                        PauseReading(bufEvent);
                        stop = true;
                        break;
                    }
                    byteStop = maxReadBytesPerFrame - bytesBefore;
                    checkAt = (int)Math.Min((long)maxPackagesPerFrame, (long)_lastClockPackages + _clockStride) - packagesBefore;
                }
                int size = pending;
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
                        _undrained = pos;
                        Log.Error($"NetSocket frame length {size} outside 0..{maxPackageSize}, closing Socket[{Name}]");
                        Close();
                        _OnError(BadFrameEventCode);
                        stop = true;
                        break;
                    }
                    pos += 4;
                    if (size > want - pos)
                    {
                        // The body lies past the window: the header is removed and the body waits for
                        // a window of its own (or for more input).
                        _nextPackageSize = size;
                        more = length - pos >= size;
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
                count++;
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
                if (generation != _bufferGeneration || IsDestroyed)
                {
                    stop = true; // a handler closed, replaced or removed the connection
                    break;
                }
                if (count > MaxPackagesPerRead)
                {
                    _defaultReceivingPackage.Detach();
                    _ownReceivingPackage.Detach();
                    evbuffer_drain(input, (nuint)pos);
                    _undrained = 0;
                    _frameBytes = bytesBefore + pos;
                    _framePackages = packagesBefore + count;
                    Log.Warning($"Warning:too many loop of reading net data! _nextPackageSize:{_nextPackageSize}, inputSize:{length - pos}");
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
            _frameBytes = bytesBefore + pos;
            _framePackages = packagesBefore + count;
            // The views let go of the window, then what was handled leaves the input, unless the
            // buffered socket is gone.
            _defaultReceivingPackage.Detach();
            _ownReceivingPackage.Detach();
            if (pos > 0 && generation == _bufferGeneration)
                evbuffer_drain(input, (nuint)pos);
            _undrained = 0;
            if (stop || !more)
                return;
            length -= pos;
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

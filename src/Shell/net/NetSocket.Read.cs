using VyxShell.Engine;
using static Framework.LibEventDll;

namespace Framework;

public partial class NetSocket
{
    /// <summary>
    /// Cuts every complete frame out of the input and hands each body to <see cref="OnReceivePackage"/>.
    /// A header without its whole body stays pending (<c>_nextPackageSize</c>) for the next callback.
    /// Bodies that fit go to the one receiving package; a larger body gets a package of its own.
    /// Once this frame's read budget is spent, reading pauses and the rest waits for the next frame.
    /// </summary>
    public unsafe void OnRead(IntPtr bufEvent)
    {
        if (bufEvent == IntPtr.Zero || bufEvent != _buffEvent)
            return;
        try
        {
            IntPtr input = bufferevent_get_input(bufEvent);
            int count = 0;
            // Nothing adds to the input while this callback runs, so its length is tracked here.
            long length = (long)evbuffer_get_length(input);
            while (length > 0)
            {
                if (ReadBudgetSpent())
                {
                    PauseReading(bufEvent);
                    return;
                }
                if (_nextPackageSize == 0)
                {
                    if (length < 4)
                        break;
                    int header;
                    bufferevent_read_short(bufEvent, &header, 4);
                    header = BitConverter.IsLittleEndian ? header : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(header);
                    length -= 4;
                    _frameBytes += 4;
                    if (header < 0 || header > maxPackageSize)
                    {
                        Log.Error($"NetSocket frame length {header} outside 0..{maxPackageSize}, closing Socket[{Name}]");
                        Close();
                        _OnError(BadFrameEventCode);
                        return;
                    }
                    _nextPackageSize = header;
                }
                int size = _nextPackageSize;
                if (length < size)
                    break;
                var package = size <= _defaultReceivingPackage.capacity ? _defaultReceivingPackage : new NetPackage(size);
                try
                {
                    if (size > 0)
                    {
                        if (size <= ShortReadLimit)
                            bufferevent_read_short(bufEvent, package.Pointer, (nuint)size);
                        else
                            bufferevent_read(bufEvent, package.Pointer, (nuint)size);
                    }
                    length -= size;
                    _frameBytes += size;
                    _framePackages++;
                    package.SetReceived(size);
                    _nextPackageSize = 0;
                    OnReceivePackage(package);
                }
                finally
                {
                    if (package != _defaultReceivingPackage)
                        package.Dispose();
                }
                count++;
                if (bufEvent != _buffEvent || IsDestroyed)
                    return; // a handler closed, replaced or removed the connection
                if (count > MaxPackagesPerRead)
                {
                    Log.Warning($"Warning:too many loop of reading net data! _nextPackageSize:{_nextPackageSize}, inputSize:{length}");
                    Close();
                    _OnError(0);
                    return;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"网络协议错误！ INFO:{e.Message}");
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

using VyxShell.Engine;

/// <summary>
/// Frames per second over the scaled game clock: once more than a second has passed since the last
/// reading, <see cref="value"/> becomes the frames since then divided by the time, rounded half to even.
/// It is 0 until the first second has passed.
/// </summary>
public sealed class FPS : Behaviour
{
    public static int value;

    private float _lastRecordTime;
    private int _lastFrameNum;

    protected override void OnCreate()
    {
        _lastRecordTime = World.Time.TimeSinceStart;
        _lastFrameNum = World.Time.FrameCount;
    }

    protected override void OnUpdate()
    {
        var time = World.Time;
        float now = time.TimeSinceStart;
        float dt = now - _lastRecordTime;
        if (dt > 1f)
        {
            value = (int)Math.Round((double)((time.FrameCount - _lastFrameNum) / dt), MidpointRounding.ToEven);
            _lastFrameNum = time.FrameCount;
            _lastRecordTime = now;
        }
    }
}

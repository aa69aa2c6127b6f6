namespace Framework.Resource;

/// <summary>
/// A use count. <see cref="_ReleaseImpl"/> runs when the count falls to 0 through <see cref="Release"/>
/// or is forced to 0 by <see cref="ForceRelease"/>; at 0 both do nothing, so a released wrap stays released.
/// </summary>
public class ResCounter
{
    protected int _retainCount;

    public void Retain() => _retainCount++;

    public void Release()
    {
        if (_retainCount <= 0)
            return;
        _retainCount--;
        if (_retainCount == 0)
            _ReleaseImpl();
    }

    public void ForceRelease()
    {
        if (_retainCount <= 0)
            return;
        _retainCount = 0;
        _ReleaseImpl();
    }

    public int GetRetainCount() => _retainCount;

    protected virtual void _ReleaseImpl()
    {
    }
}

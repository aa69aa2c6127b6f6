using VyxShell.Engine;

/// <summary>A counter the scripts tick (<see cref="MyUpdate"/>) and read back.</summary>
public sealed class BehaviourTracker : Behaviour
{
    public int mCount;

    public void MyUpdate() => mCount++;

    public int GetCount() => mCount;

    public void AddTrace()
    {
    }

    public void MyOnDestroy()
    {
    }
}

using VyxShell.Engine;

namespace Framework;

/// <summary>A wait object: a routine that yields it resumes once <see cref="isDone"/> is set.
/// Scripts create these and set <see cref="isDone"/> themselves; subclasses add result fields.</summary>
public class CoroutineRequest : IWaitObject
{
    public bool isDone;

    public bool KeepWaiting => !isDone;
}

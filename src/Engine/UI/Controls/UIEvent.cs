using System.Numerics;

namespace VyxShell.Engine;

/// <summary>
/// Listeners of a control event without arguments, called in the order they were added. A listener that
/// throws is logged and the others still run; listeners added or removed during a call take effect
/// from the next call. Invoking allocates nothing.
/// </summary>
public class UIEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var l = new List<Action>(_listeners);
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>Listeners of a control event with one argument (the new value); see <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Adds a listener that does not take the value; the returned delegate removes it.</summary>
    public Action<T> AddVoidListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action<T> wrapped = _ => listener();
        AddListener(wrapped);
        return wrapped;
    }

    public void RemoveListener(Action<T> listener)
    {
        int i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var l = new List<Action<T>>(_listeners);
        l.RemoveAt(i);
        _listeners = l.ToArray();
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        foreach (var l in snapshot)
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A button press.</summary>
public sealed class ButtonClickedEvent : UIEvent;

/// <summary>A toggle's new state.</summary>
public sealed class ToggleEvent : UIEvent<bool>;

/// <summary>A slider's new value.</summary>
public sealed class SliderEvent : UIEvent<float>;

/// <summary>A scroll view's new normalized position.</summary>
public sealed class ScrollRectEvent : UIEvent<Vector2>;

/// <summary>An input field's text (changed, or at the end of editing).</summary>
public sealed class InputFieldEvent : UIEvent<string>;

using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.UI;

/// <summary>A list of callbacks that receive a value, such as a toggle's new state or a slider's new value.</summary>
/// <remarks>Same rules as <see cref="UIEvent"/>: an invocation walks the listener array it started with and allocates nothing.</remarks>
public class UIEvent<T>
{
    Action<T>[] listeners = [];

    /// <summary>The number of attached listeners.</summary>
    public int listenerCount => listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action<T>[] next = new Action<T>[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last attached listener equal to this one (same method and target); no change when absent.</summary>
    public void RemoveListener(Action<T> listener)
    {
        int at = Array.LastIndexOf(listeners, listener);
        if (at < 0)
            return;
        Action<T>[] next = new Action<T>[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, at);
        Array.Copy(listeners, at + 1, next, at, listeners.Length - at - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener with the value, in the order they were added.</summary>
    public void Invoke(T value)
    {
        Action<T>[] current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

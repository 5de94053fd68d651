using QvArena.Engine.Diagnostics;

namespace QvArena.Engine.UI;

/// <summary>A list of callbacks raised by a UI control, such as a button's click.</summary>
/// <remarks>
/// Adding and removing replace the listener array, so an invocation walks the array it started with: a
/// listener added or removed during Invoke takes effect from the next one, and Invoke allocates nothing.
/// A listener that throws is logged and the others still run.
/// </remarks>
public class UIEvent
{
    Action[] listeners = [];

    /// <summary>The number of attached listeners.</summary>
    public int listenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Action[] next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    /// <summary>Removes the last attached listener equal to this one (same method and target); no change when absent.</summary>
    public void RemoveListener(Action listener)
    {
        int at = Array.LastIndexOf(listeners, listener);
        if (at < 0)
            return;
        Action[] next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, at);
        Array.Copy(listeners, at + 1, next, at, listeners.Length - at - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = [];

    /// <summary>Calls every listener in the order they were added.</summary>
    public void Invoke()
    {
        Action[] current = listeners;
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/*
 * Holds the listeners in an array that adding and removing replace rather than modify. Invoke
 * loops over the array it read at the start, so a listener may add or remove listeners during the
 * call, which takes effect from the next Invoke.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>Listeners added in code that receive a value (a toggle's new state). A listener that throws is reported; the rest still run.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action<T>[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    public bool RemoveListener(Action<T> listener)
    {
        // Searches from the end, so a listener added twice loses its later entry: [a, b, a]
        // becomes [a, b].
        int at = Array.LastIndexOf(_listeners, listener);
        if (at < 0) return false;
        var shrunk = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, at);
        Array.Copy(_listeners, at + 1, shrunk, at, _listeners.Length - at - 1);
        _listeners = shrunk;
        return true;
    }

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value) => Invoke(value, null, null);

    internal void Invoke(T value, Action<string>? reportError, Engine? engine)
    {
        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i](value);
            }
            catch (Exception e)
            {
                // Caught inside the loop so the next listener still runs. The public Invoke passes
                // neither sink nor engine, which sends the message to standard error.
                UiErrors.Report(reportError, engine, $"Event listener {listeners[i].Method.Name} threw {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

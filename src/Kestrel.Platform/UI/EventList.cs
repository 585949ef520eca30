using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// Callbacks fired together: the entries authored in content (bound by node path, behaviour type and method
/// name, see <see cref="EventListEntry"/>), then the listeners added in code, each in the order added.
/// A callback that cannot run (missing target or method) or that throws is reported and the rest still run.
/// Instantiation gives every copy its own list with its targets remapped; code listeners are not copied.
/// </summary>
[InlineRecord]
public sealed class EventList
{
    private List<EventListEntry> _entries = [];

    [NotCloned]
    private Action[] _listeners = [];

    /// <summary>The authored callbacks.</summary>
    public List<EventListEntry> Entries
    {
        get => _entries;
        set => _entries = value ?? throw new ArgumentNullException(nameof(value), "An event list needs a list of entries (it may be empty).");
    }

    /// <summary>The behaviour holding this list; failures go to its engine's log.</summary>
    public SceneBehaviour? Owner { get; set; }

    public int ListenerCount => _listeners.Length;

    /// <summary>True when the list has neither entries nor listeners.</summary>
    public bool IsEmpty => _entries.Count == 0 && _listeners.Length == 0;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[_listeners.Length + 1];
        _listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        _listeners = grown;
    }

    /// <summary>Removes the last-added occurrence of <paramref name="listener"/>; false when it was not there.</summary>
    public bool RemoveListener(Action listener)
    {
        int at = Array.LastIndexOf(_listeners, listener);
        if (at < 0) return false;
        var shrunk = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, shrunk, 0, at);
        Array.Copy(_listeners, at + 1, shrunk, at, _listeners.Length - at - 1);
        _listeners = shrunk;
        return true;
    }

    public void RemoveAllListeners() => _listeners = [];

    /// <summary>
    /// Resolves every entry's path under <paramref name="root"/> (the root of the prefab or scene the list
    /// belongs to) and checks its method. Returns one line per entry that will not run; empty when all bind.
    /// </summary>
    public IReadOnlyList<string> Bind(SceneNode root, SceneBehaviour? owner = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (owner is not null) Owner = owner;
        List<string>? problems = null;
        for (int i = 0; i < _entries.Count; i++)
        {
            string? problem = _entries[i].Bind(root);
            if (problem is not null) (problems ??= []).Add($"entry {i} ({_entries[i]}): {problem}");
        }
        return problems ?? (IReadOnlyList<string>)[];
    }

    /// <summary>Runs every callback; failures go to the owner's engine log (standard error without an engine).</summary>
    public void Invoke() => Invoke(null);

    /// <summary>Runs every callback, reporting failures to <paramref name="reportError"/> when given.</summary>
    public void Invoke(Action<string>? reportError)
    {
        Engine? engine = Owner?.Engine;
        var entries = _entries;
        for (int i = 0; i < entries.Count; i++) entries[i].Invoke(reportError, engine);

        var listeners = _listeners;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                UiErrors.Report(reportError, engine, $"Event listener {listeners[i].Method.Name} threw {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

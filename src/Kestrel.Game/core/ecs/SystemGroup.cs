using System.Diagnostics;

namespace Kestrel.Ecs;

/// <summary>
/// An ordered list of systems, nested groups and one-frame removals over one world. The root group is
/// initialised once (injection of every system below it, then init steps in order), run once per
/// frame, and destroyed once.
/// </summary>
public sealed class SystemGroup : ISystem
{
    private readonly List<SystemGroupEntry> _entries = [];
    private readonly System.Collections.ObjectModel.ReadOnlyCollection<SystemGroupEntry> _entriesView;
    private readonly List<Injection> _injections = [];
    private IRunSystem[] _runs = [];
    private SystemGroup? _parent;
    private bool _initialised;
    private bool _destroyed;

    public SystemGroup(World world, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Name = name;
        _entriesView = _entries.AsReadOnly();
    }

    /// <summary>A label only.</summary>
    public string? Name { get; }

    public World World { get; }

    /// <summary>What the group holds, in run order.</summary>
    public IReadOnlyList<SystemGroupEntry> Entries => _entriesView;

    /// <summary>Adds a system or a nested group at the end.</summary>
    public SystemGroup Add(ISystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        ThrowIfStarted(nameof(Add));
        if (system is SystemGroup group)
        {
            AdoptGroup(group);
        }

        _entries.Add(SystemGroupEntry.ForSystem(system));
        return this;
    }

    /// <summary>
    /// Registers <paramref name="obj"/> for injection under <paramref name="type"/> (its own type when
    /// null). Nested groups see it too.
    /// </summary>
    public SystemGroup Inject(object obj, Type? type = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ThrowIfStarted(nameof(Inject));
        type ??= obj.GetType();
        if (!type.IsInstanceOfType(obj))
        {
            throw new ArgumentException($"Cannot register a {obj.GetType().Name} for injection as {type.Name}: it is not one.", nameof(type));
        }

        _injections.Add(new Injection(type, obj));
        return this;
    }

    /// <summary>
    /// The first object registered on this group whose registration type a field of type
    /// <typeparamref name="T"/> would accept, or null: how providers reach shared services at build time.
    /// </summary>
    public T? Resolve<T>() where T : class
    {
        foreach (var injection in _injections)
            if (typeof(T).IsAssignableFrom(injection.Type)) return (T)injection.Value;
        return null;
    }

    /// <summary>The types objects are registered under on this group, in registration order.</summary>
    internal IEnumerable<Type> InjectedTypes => _injections.Select(i => i.Type);

    /// <summary>At the current end of the group, deletes T from every entity that has it.</summary>
    public SystemGroup OneFrame<T>() where T : struct
    {
        ThrowIfStarted(nameof(OneFrame));
        _entries.Add(SystemGroupEntry.ForOneFrame<T>(World));
        return this;
    }

    /// <summary>
    /// Systems and one-frame removals in the exact order a run reaches them, nested groups expanded.
    /// </summary>
    public IReadOnlyList<SystemGroupEntry> Flatten()
    {
        var list = new List<SystemGroupEntry>();
        Flatten(list);
        return list;
    }

    /// <summary>Injects every system below this group, then runs the init steps in registration order.</summary>
    /// <exception cref="InvalidOperationException">The group is nested, or was initialised before.</exception>
    public void Init()
    {
        if (_parent is not null)
        {
            throw new InvalidOperationException($"Group {Label} is nested; its root group initialises it.");
        }

        ThrowIfStarted(nameof(Init));
        InjectAll([]);
        InitAll();
    }

    /// <summary>
    /// When set on the root group, a run step that throws is handed to this with its exception and the
    /// steps after it still run, in nested groups too. When null the exception propagates out of
    /// <see cref="Run"/>.
    /// </summary>
    public Action<IRunSystem, Exception>? RunErrorHandler { get; set; }

    /// <summary>
    /// When set, told after each run of this group how long the run took, in <see cref="Stopwatch"/>
    /// ticks: how a measuring tool splits a frame by group. Unset, a run reads no clock.
    /// </summary>
    public Action<SystemGroup, long>? RunTimer { get; set; }

    /// <summary>Runs every run step in registration order, nested groups in place.</summary>
    public void Run()
    {
        if (!_initialised || _destroyed)
        {
            throw new InvalidOperationException(_destroyed
                ? $"Group {Label} has been destroyed and cannot run."
                : $"Group {Label} must be initialised before it runs.");
        }

        if (RunTimer is { } timer)
        {
            var start = Stopwatch.GetTimestamp();
            RunSteps();
            timer(this, Stopwatch.GetTimestamp() - start);
            return;
        }

        RunSteps();
    }

    private void RunSteps()
    {
        var handler = Root.RunErrorHandler;
        if (handler is null)
        {
            foreach (var run in _runs)
            {
                run.Run();
            }

            return;
        }

        foreach (var run in _runs)
        {
            try
            {
                run.Run();
            }
            catch (Exception e) when (run is not NestedGroupRun)
            {
                // One failing system must not stop the ones after it: the frame goes on.
                handler(run, e);
            }
        }
    }

    private SystemGroup Root
    {
        get
        {
            var root = this;
            while (root._parent is not null)
            {
                root = root._parent;
            }

            return root;
        }
    }

    /// <summary>
    /// Destroy steps of every system below this group in reverse registration order, then their
    /// post-destroy steps in reverse. Later calls do nothing.
    /// </summary>
    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        var systems = new List<ISystem>();
        CollectSystems(systems);
        MarkDestroyed();
        if (!_initialised)
        {
            return; // Nothing was set up, so nothing is torn down.
        }

        for (var i = systems.Count - 1; i >= 0; i--)
        {
            (systems[i] as IDestroySystem)?.Destroy();
        }

        for (var i = systems.Count - 1; i >= 0; i--)
        {
            (systems[i] as IPostDestroySystem)?.PostDestroy();
        }
    }

    public override string ToString() => $"SystemGroup {Label}";

    private string Label => Name is null ? "(unnamed)" : $"\"{Name}\"";

    private void AdoptGroup(SystemGroup group)
    {
        if (group._parent is not null || group._initialised || group._destroyed)
        {
            throw new InvalidOperationException($"Group {group.Label} already belongs to a group or has been started.");
        }

        for (var g = this; g is not null; g = g._parent)
        {
            if (ReferenceEquals(g, group))
            {
                throw new ArgumentException($"Adding group {group.Label} to {Label} would nest it inside itself.", nameof(group));
            }
        }

        if (!ReferenceEquals(group.World, World))
        {
            throw new ArgumentException($"Group {group.Label} belongs to another world than {Label}.", nameof(group));
        }

        group._parent = this;
    }

    private void ThrowIfStarted(string operation)
    {
        var root = this;
        while (root._parent is not null)
        {
            root = root._parent;
        }

        if (root._initialised || root._destroyed)
        {
            throw new InvalidOperationException($"{operation} on group {Label} is not allowed after its root group was initialised.");
        }
    }

    private void InjectAll(List<Injection> inherited)
    {
        // Objects registered on ancestors come first, then this group's own, each in registration order.
        var injections = new List<Injection>(inherited);
        injections.AddRange(_injections);
        foreach (var entry in _entries)
        {
            if (entry.Group is { } group)
            {
                group.InjectAll(injections);
            }
            else if (entry.System is { } system)
            {
                Injector.Inject(system, World, injections);
            }
        }
    }

    private void InitAll()
    {
        _initialised = true;
        var runs = new List<IRunSystem>();
        foreach (var entry in _entries)
        {
            switch (entry.Kind)
            {
                case SystemGroupEntryKind.Group:
                    entry.Group!.InitAll();
                    runs.Add(new NestedGroupRun(entry.Group));
                    break;
                case SystemGroupEntryKind.OneFrame:
                    runs.Add(entry.OneFrameRun!);
                    break;
                default:
                    (entry.System as IInitSystem)?.Init();
                    if (entry.System is IRunSystem run)
                    {
                        runs.Add(run);
                    }

                    break;
            }
        }

        _runs = [.. runs];
    }

    private void CollectSystems(List<ISystem> systems)
    {
        foreach (var entry in _entries)
        {
            if (entry.Group is { } group)
            {
                group.CollectSystems(systems);
            }
            else if (entry.System is { } system)
            {
                systems.Add(system);
            }
        }
    }

    private void Flatten(List<SystemGroupEntry> list)
    {
        foreach (var entry in _entries)
        {
            if (entry.Group is { } group)
            {
                group.Flatten(list);
            }
            else
            {
                list.Add(entry);
            }
        }
    }

    private void MarkDestroyed()
    {
        _destroyed = true;
        foreach (var entry in _entries)
        {
            entry.Group?.MarkDestroyed();
        }
    }
}

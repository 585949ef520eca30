namespace Kestrel.Game.Core.Injection;

/// <summary>
/// The plain container: bindings keyed by the type they were bound under, a list of installers run by
/// <see cref="Install"/>, initializables run at the end of <see cref="Init"/>, and an optional top
/// container that answers what this one cannot.
/// </summary>
public sealed class Container : IContainer
{
    private readonly Dictionary<Type, object?> _components = [];
    // Init injects bindings in the order their types were first bound; a dictionary does not promise that.
    private readonly List<Type> _bindingOrder = [];
    private readonly List<IInstaller> _installers = [];
    private readonly List<IInitializable> _initializables = [];
    private bool _installed;
    private bool _initialized;
    private IContainer? _topContainer;

    // Re-entry guards: an installer or initializable that calls back into Install/Init must not run
    // the sequence twice, and a chain of top containers that loops must fail instead of recursing forever.
    private bool _installing;
    private bool _initializing;
    private bool _resolving;

    public Container()
    {
    }

    public Container(IEnumerable<IInstaller> installers)
    {
        ArgumentNullException.ThrowIfNull(installers);
        _installers.AddRange(installers);
    }

    public Container(IContainer? topContainer) => SetTopContainer(topContainer);

    public bool IsInstalled => _installed;
    public bool IsInitialized => _initialized;
    public IContainer? TopContainer => _topContainer;

    public void Install()
    {
        if (_installed || _installing) return;
        _installing = true;
        try
        {
            for (int i = 0; i < _installers.Count; i++) _installers[i].Install(this);
            _installed = true;
        }
        finally
        {
            _installing = false;
        }
    }

    public void Init()
    {
        if (!_installed) Install();
        if (_initialized || _initializing) return;
        _initializing = true;
        try
        {
            for (int i = 0; i < _bindingOrder.Count; i++)
            {
                // A null binding has nothing to fill.
                if (_components[_bindingOrder[i]] is { } bound) Inject(bound);
            }
            for (int i = 0; i < _initializables.Count; i++) _initializables[i].Init();
            _initialized = true;
        }
        finally
        {
            _initializing = false;
        }
    }

    public T? Component<T>()
    {
        var found = Component(typeof(T));
        return found is null ? default : (T)found;
    }

    public object? Component(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (_components.TryGetValue(type, out var bound)) return bound;
        if (_topContainer is null) throw new InjectorException(type);

        EnterChain(type);
        try
        {
            return _topContainer.Component(type);
        }
        finally
        {
            _resolving = false;
        }
    }

    public bool SafeGetComponent<T>(ref T? component)
    {
        if (_components.TryGetValue(typeof(T), out var bound))
        {
            component = bound is null ? default : (T)bound;
            return true;
        }
        if (_topContainer is null)
        {
            component = default;
            return false;
        }

        EnterChain(typeof(T));
        try
        {
            return _topContainer.SafeGetComponent(ref component);
        }
        finally
        {
            _resolving = false;
        }
    }

    public void Bind<T>(T? component)
    {
        if (!_components.ContainsKey(typeof(T))) _bindingOrder.Add(typeof(T));
        _components[typeof(T)] = component;
    }

    public void Inject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        InjectFields(obj, obj.GetType());
    }

    public void Inject<T>(T obj) where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        InjectFields(obj, typeof(T));
    }

    public void RegisterInitializable(IInitializable initializable)
    {
        ArgumentNullException.ThrowIfNull(initializable);
        _initializables.Add(initializable);
    }

    public void SetTopContainer(IContainer? container)
    {
        if (ReferenceEquals(container, this))
            throw new ArgumentException("A container cannot be its own top container.", nameof(container));
        _topContainer = container;
    }

    private void InjectFields(object obj, Type type)
    {
        // A missing type raises and leaves the fields set so far.
        foreach (var field in Reflector.Reflect(type))
            field.SetValue(obj, Component(field.FieldType));
    }

    private void EnterChain(Type type)
    {
        if (_resolving)
            throw new InvalidOperationException(
                $"The chain of top containers loops back on itself while resolving {type.FullName}.");
        _resolving = true;
    }
}

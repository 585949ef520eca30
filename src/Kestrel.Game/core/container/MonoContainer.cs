using Kestrel.Platform.Core;

namespace Kestrel.Game.Core.Injection;

/// <summary>
/// A container that lives on a scene object. Its bindings come from authored installers and
/// self-binding components; every container operation is forwarded to an inner <see cref="Container"/>
/// created at install. It installs and initialises itself when its object is created.
/// </summary>
public class MonoContainer : SceneBehaviour, IContainer
{
    public List<AMonoInstaller> _monoInstallers = [];
    public List<SceneBehaviour> _monoComponents = [];
    public List<ASOInstaller> _soInstallers = [];
    public List<object> _soComponents = [];
    private bool _useCustomTopContainer;
    private MonoContainer? _topContainer;
    private IContainer? _container;
    private bool _installed;
    private bool _installing;

    public bool UseCustomTopContainer => _useCustomTopContainer;

    /// <summary>The authored custom top container, used when <see cref="UseCustomTopContainer"/> is set.</summary>
    public MonoContainer? CustomTopContainer => _topContainer;

    /// <summary>Chooses <see cref="CustomTopContainer"/> over the default top at the next install.</summary>
    public void UseCustomTop(MonoContainer? top)
    {
        _useCustomTopContainer = true;
        _topContainer = top;
    }

    public bool IsInstalled => _installed;

    /// <summary>The inner container; null until installation has begun.</summary>
    public IContainer? Inner => _container;

    protected override void OnCreated() => Init();

    public virtual void Install()
    {
        if (_installed || _installing) return;
        _installing = true;
        try
        {
            CreateContainer();
            // The container's own object resolves like any other service.
            Bind(Node);

            string owner = Describe();
            for (int i = 0; i < _monoInstallers.Count; i++)
                ComponentEntries.RequireInstaller(_monoInstallers[i], "_monoInstallers", i, owner).Install(this);
            for (int i = 0; i < _soInstallers.Count; i++)
                ComponentEntries.RequireInstaller(_soInstallers[i], "_soInstallers", i, owner).Install(this);
            for (int i = 0; i < _monoComponents.Count; i++)
                ComponentEntries.Require(_monoComponents[i], "_monoComponents", i, owner).Register(this);
            for (int i = 0; i < _soComponents.Count; i++)
                ComponentEntries.Require(_soComponents[i], "_soComponents", i, owner).Register(this);

            _container!.Install();
            _installed = true;
        }
        finally
        {
            _installing = false;
        }
    }

    public virtual void Init()
    {
        if (!_installed) Install();
        _container!.Init();
    }

    /// <summary>Creates the inner container below the default top container, or the custom one when chosen.</summary>
    protected virtual void CreateContainer() =>
        SetInner(new Container(_useCustomTopContainer ? _topContainer : SceneContainer.Instance));

    protected void SetInner(IContainer container) => _container = container ?? throw new ArgumentNullException(nameof(container));

    public T? Component<T>() => Forward().Component<T>();

    public object? Component(Type type) => Forward().Component(type);

    public void Bind<T>(T? component) => Forward().Bind(component);

    public void Inject(object obj) => Forward().Inject(obj);

    public void Inject<T>(T obj) where T : class => Forward().Inject(obj);

    public void RegisterInitializable(IInitializable initializable) => Forward().RegisterInitializable(initializable);

    public void SetTopContainer(IContainer? container)
    {
        if (ReferenceEquals(container, this))
            throw new ArgumentException($"The container on {Describe()} cannot be its own top container.", nameof(container));
        Forward().SetTopContainer(container);
    }

    public bool SafeGetComponent<T>(ref T? component) => Forward().SafeGetComponent(ref component);

    // Containers are created in no fixed order, so one asked before it has installed (a custom top
    // container created after its child, say) installs itself first rather than failing.
    private IContainer Forward()
    {
        if (_container is null) Install();
        return _container!;
    }

    private string Describe() => Node is null ? GetType().Name : $"{GetType().Name} on '{Node.Path}'";
}

namespace Kestrel.Game.Core.Injection;

/// <summary>
/// A type-keyed set of services. A container that cannot resolve a type asks its top container,
/// so containers form a chain from a scene's containers up to the application's.
/// </summary>
public interface IContainer
{
    /// <summary>Runs the installers once; later calls do nothing.</summary>
    void Install();

    /// <summary>Installs if needed, then injects every binding and runs the initializables, once.</summary>
    void Init();

    /// <summary>The binding of <typeparamref name="T"/> from this container or the chain above it.</summary>
    /// <exception cref="InjectorException">No container in the chain binds the type.</exception>
    T? Component<T>();

    /// <inheritdoc cref="Component{T}"/>
    object? Component(Type type);

    /// <summary>Binds <paramref name="component"/> under <typeparamref name="T"/>, replacing any earlier binding.</summary>
    void Bind<T>(T? component);

    /// <summary>Fills the <see cref="InjectAttribute"/> fields of the object's own type.</summary>
    void Inject(object obj);

    /// <summary>Fills the <see cref="InjectAttribute"/> fields that <typeparamref name="T"/> declares or inherits.</summary>
    void Inject<T>(T obj) where T : class;

    /// <summary>Adds an object whose Init runs at the end of <see cref="Init"/>, in registration order.</summary>
    void RegisterInitializable(IInitializable initializable);

    /// <summary>Sets where lookups go that this container cannot answer (null: nowhere).</summary>
    void SetTopContainer(IContainer? container);

    /// <summary>Like <see cref="Component{T}"/>, but reports a missing type by returning false.</summary>
    bool SafeGetComponent<T>(ref T? component);
}

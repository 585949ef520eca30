namespace Kestrel.Game.Core.Injection;

/// <summary>Raised when no container in the chain binds a requested type.</summary>
public sealed class InjectorException : Exception
{
    public InjectorException(Type missing)
        : base($"{missing.FullName} is not at container") => MissingType = missing;

    /// <summary>The type that could not be resolved.</summary>
    public Type MissingType { get; }
}

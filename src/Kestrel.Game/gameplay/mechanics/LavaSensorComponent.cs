using Kestrel.Platform;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Sits on a body's lava sensor object and remembers whether lava has touched it.</summary>
public sealed class LavaSensorComponent : SceneBehaviour
{
}

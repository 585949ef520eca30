using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Sits on a body's lava sensor object and remembers whether lava has touched it.</summary>
public sealed class LavaSensorComponent : SceneBehaviour
{
    // Once touched, always touched: the body is dead and stays red.
    [NotCloned] private bool wasInLava;

    public void CollisionWithLava() => wasInLava = true;

    public bool WasInLava() => wasInLava;
}

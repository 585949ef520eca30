using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Destroys its object on the first physics step more than <see cref="_lifeTime"/> seconds after it was created.</summary>
public sealed class SelfDestructOnTime : SceneBehaviour
{
    public float _lifeTime;

    [NotCloned] private float _startTime;

    protected override void OnCreated() => _startTime = Engine?.Time.Time ?? 0f;

    protected override void OnPhysicsStep()
    {
        if (Engine is { } engine && engine.Time.Time - _startTime > _lifeTime) Node.Destroy();
    }
}

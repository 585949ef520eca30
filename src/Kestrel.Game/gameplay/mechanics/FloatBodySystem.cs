using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.UPhysics;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Marks bodies at or below the water line; the living ride the surface, the dead sink slowly. A body whose
/// float line lies above its node (a princess's ring at her waist, her node at her feet) sinks, slowed by the
/// water, until that line is at the surface, and is held there.
/// </summary>
public sealed class FloatBodySystem(WaterConfig? waterConfig) : IRunSystem
{
    private const float FloatingDrag = 5f;
    private const float SinkingDrag = 20f;

    private Filter<FloatBody, RigidbodyComponent> _bodies = null!;
    private Filter<GamePlayState> _gamePlay = null!;
    private Filter<NextLevelState> _nextLevel = null!;
    private readonly WaterConfig? _waterConfig = waterConfig;

    /// <summary>The trigger effects were refreshed for the level being played.</summary>
    public bool triggersRefreshed;

    public WaterConfig? WaterConfig => _waterConfig;

    public void Run()
    {
        if (!_gamePlay.IsEmpty() && !triggersRefreshed)
        {
            triggersRefreshed = true;
            FXOnTrigger.RefreshLists();
        }
        if (!_nextLevel.IsEmpty() && triggersRefreshed) triggersRefreshed = false;

        float surface = (_waterConfig?.WaterLevel ?? 0f) + (_waterConfig?.FloadBodyOffset ?? 0f);
        foreach (var i in _bodies)
        {
            if (_bodies.Get2(i).Rigidbody is not { IsAlive: true } body) continue;
            var entity = _bodies.GetEntity(i);
            var node = body.Node;
            var position = node.Position;
            if (position.Y > surface)
            {
                entity.Del<InWater>();
                continue;
            }

            entity.Get<InWater>();
            if (entity.Has<Dead>())
            {
                body.UseGravity = true;
                body.LinearDrag = SinkingDrag;
            }
            else
            {
                float ride = surface - _bodies.Get1(i).Depth;
                if (position.Y <= ride)
                {
                    node.Position = position with { Y = ride };
                    // Held at the surface: what is left of the fall must not drag it under again.
                    if (body.Velocity.Y < 0f) body.Velocity = body.Velocity with { Y = 0f };
                }
                body.UseGravity = false;
                body.LinearDrag = FloatingDrag;
            }
            var collider = node.GetComponent<Kestrel.Platform.Physics.Collider>();
            if (collider is not null) collider.Enabled = false;
        }
    }
}

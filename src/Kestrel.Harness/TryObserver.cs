using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;

namespace Kestrel.Harness;

/// <summary>
/// What the solver asks of a world between frames: whether the round's result is already settled (the
/// tracker decides it seconds before the state changes), and a fingerprint of what shots can change, so a
/// shot that changed nothing is seen as such and two plays that reached the same state count once.
/// </summary>
internal sealed class TryObserver
{
    // Loose bodies are compared to a tenth of a unit: closer than that, two states play the same.
    private const float Grain = 10f;

    private readonly Filter<Princess> _princesses;
    private readonly Filter<Princess, Tied> _tied;
    private readonly Filter<Princess, Escaped> _escaped;
    private readonly Filter<Princess, Dead> _dead;
    private readonly Filter<BulletsInfo> _ammo;
    private readonly Filter<Bullet, StageView> _bullets;
    private readonly Filter<TargetDummy, DestroyedDummyTag> _destroyed;
    private readonly Filter<Destructible> _destructibles;
    private readonly Filter<Bomb> _bombs;
    private readonly Filter<Rope> _ropes;
    private readonly Filter<Shark> _sharks;
    private readonly Filter<DynamicObject> _loose;

    public TryObserver(World world)
    {
        World = world;
        _princesses = world.GetFilter<Filter<Princess>>();
        _tied = world.GetFilter<Filter<Princess, Tied>>();
        _escaped = world.GetFilter<Filter<Princess, Escaped>>();
        _dead = world.GetFilter<Filter<Princess, Dead>>();
        _ammo = world.GetFilter<Filter<BulletsInfo>>();
        _bullets = world.GetFilter<Filter<Bullet, StageView>>();
        _destroyed = world.GetFilter<Filter<TargetDummy, DestroyedDummyTag>>();
        _destructibles = world.GetFilter<Filter<Destructible>>();
        _bombs = world.GetFilter<Filter<Bomb>>();
        _ropes = world.GetFilter<Filter<Rope>>();
        _sharks = world.GetFilter<Filter<Shark>>();
        _loose = world.GetFilter<Filter<DynamicObject>>();
    }

    public World World { get; }

    /// <summary>
    /// The result the round is heading for: a dead princess or an empty magazine with her still tied loses,
    /// everyone escaped wins; from then on only the pause before the result screen is left.
    /// </summary>
    public RoundResult Decision
    {
        get
        {
            int princesses = _princesses.GetEntitiesCount();
            int tied = _tied.GetEntitiesCount();
            if (!_dead.IsEmpty() || (_ammo.IsEmpty() && _bullets.IsEmpty() && tied > 0)) return RoundResult.Lost;
            return _escaped.GetEntitiesCount() == princesses ? RoundResult.Won : RoundResult.Undecided;
        }
    }

    /// <summary>A princess neither tied, escaped nor dead: she is falling, and the round is still being decided.</summary>
    public bool Falling =>
        _princesses.GetEntitiesCount() > _tied.GetEntitiesCount() + _escaped.GetEntitiesCount() + _dead.GetEntitiesCount();

    /// <summary>A hash of which targets are down, what still stands, and where every loose body rests.</summary>
    public ulong Signature()
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, (int)Members(_destroyed));
        h = Mix(h, _tied.GetEntitiesCount());
        h = Mix(h, _escaped.GetEntitiesCount());
        h = Mix(h, _dead.GetEntitiesCount());
        h = Mix(h, (int)Members(_destructibles));
        h = Mix(h, (int)Members(_bombs));
        h = Mix(h, _ropes.GetEntitiesCount());
        h = Mix(h, _sharks.GetEntitiesCount());
        foreach (var i in _loose)
        {
            if (_loose.Get1(i).Rigidbody is not { IsAlive: true } body)
            {
                h = Mix(h, -1);
                continue;
            }
            if (body.IsKinematic)
            {
                // Moved by its own script, if at all: only whether it has been let go counts.
                h = Mix(h, -2);
                continue;
            }
            var p = body.Position;
            h = Mix(h, (int)MathF.Round(p.X * Grain));
            h = Mix(h, (int)MathF.Round(p.Y * Grain));
        }
        return h;
    }

    // Which entities a filter holds, whatever order they joined it in: a different guard down is a different state.
    private static ulong Members(Filter filter)
    {
        ulong sum = 0;
        for (int i = 0, n = filter.GetEntitiesCount(); i < n; i++) sum += Mix(0x9E3779B97F4A7C15UL, filter.GetEntity(i).Id);
        return sum ^ (sum >> 32);
    }

    private static ulong Mix(ulong h, int value) => (h ^ (uint)value) * 1099511628211UL;
}

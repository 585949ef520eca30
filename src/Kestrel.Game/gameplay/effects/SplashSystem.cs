using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.LevelSpawner;
using Modules.UPhysics;
using Modules.Kestrel.Systems;
using Modules.Utils;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Kestrel.Effects;

/// <summary>
/// A splash (spray, ripples and the splash sound) where a body or the princess drops into water: once on the
/// way in; a body must rise clear of the surface before it can splash again.
/// </summary>
public sealed class SplashSystem(ParticlesCollection? particles) : IRunSystem, IInitSystem
{
    // Risen this far above the surface, a body counts as out of the water again.
    private const float ClearHeight = 0.3f;
    private const int MaxZones = 8;

    private Filter<FloatBody, RigidbodyComponent> _floaters = null!;
    private Filter<TargetDummy, CustomRagdollComponent> _bodies = null!;
    private Filter<GamePlayState> _gamePlay = null!;
    private Filter<LevelSpawnedSignal> _levelSpawned = null!;
    private World _world = null!;
    private Engine _engine = null!;
    // Sized ahead: the first look for water comes in the first frame of play.
    private readonly List<SplashZone> _found = new(MaxZones);
    private readonly Aabb[] _zones = new Aabb[MaxZones];
    private int _zoneCount;
    private bool _zonesFound;

    public ParticlesCollection? Particles { get; } = particles;

    public void Init() => _world.Reserve<Submerged>();

    public void Run()
    {
        if (!_levelSpawned.IsEmpty()) PrewarmSplashes();
        if (_gamePlay.IsEmpty())
        {
            // The next level has water of its own.
            _zonesFound = false;
            return;
        }
        if (!_zonesFound) FindZones();
        if (_zoneCount == 0) return;

        foreach (var i in _floaters)
            if (_floaters.Get2(i).Rigidbody is { IsAlive: true } body) Track(_floaters.GetEntity(i), body.Node.Position);
        foreach (var i in _bodies)
            if (_bodies.Get2(i).Center is { IsAlive: true } center) Track(_bodies.GetEntity(i), center.Position);
    }

    private void Track(Entity entity, Vec3 at)
    {
        int zone = ZoneUnder(at);
        bool inside = zone >= 0 && at.Y <= _zones[zone].Max.Y;
        bool submerged = entity.Has<Submerged>();
        if (inside && !submerged)
        {
            entity.Get<Submerged>();
            EffectSpawner.Spawn(_engine, Particles?.Splash, new Vec3(at.X, _zones[zone].Max.Y, at.Z));
        }
        else if (submerged && (zone < 0 || at.Y > _zones[zone].Max.Y + ClearHeight))
        {
            entity.Del<Submerged>();
        }
    }

    // In the level's loading frame: a splash ready for everything that can fall in at once.
    private void PrewarmSplashes()
    {
        if (Particles?.Splash is { } splash)
            _engine.PoolOf(splash).Prewarm(_floaters.GetEntitiesCount() + _bodies.GetEntitiesCount());
    }

    private int ZoneUnder(Vec3 at)
    {
        for (int z = 0; z < _zoneCount; z++)
        {
            ref readonly var b = ref _zones[z];
            if (at.X >= b.Min.X && at.X <= b.Max.X && at.Y >= b.Min.Y) return z;
        }
        return -1;
    }

    private void FindZones()
    {
        _zonesFound = true;
        _found.Clear();
        _engine.FindComponents(_found);
        _zoneCount = 0;
        foreach (var zone in _found)
        {
            if (_zoneCount == MaxZones) break;
            var bounds = zone.Bounds;
            if (!bounds.IsEmpty) _zones[_zoneCount++] = bounds;
        }
        _found.Clear();
    }
}

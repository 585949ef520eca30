using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Fluid;

/// <summary>
/// Steps the scene's particle fluids once per physics step, right after the rigid bodies (so particles meet
/// the bodies where they now are, and their pushes act in the next step), keeps particles of different fluids
/// apart and notes where they meet, and then raises every fluid's contacts. Fluids join while enabled.
/// </summary>
public sealed class FluidSimulation : IEngineModule
{
    private const int MaxCrossNeighbours = 16;

    private readonly PhysicsWorld _physics;
    private readonly List<ParticleFluid> _fluids = [];
    private readonly int[] _found = new int[MaxCrossNeighbours];
    private HashSet<(ParticleFluid, int, int)> _crossPairs = [];
    private HashSet<(ParticleFluid, int, int)> _crossPairsNext = [];
    private bool _removed;

    public FluidSimulation(PhysicsWorld physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        _physics = physics;
    }

    /// <summary>The fluids stepped, in the order they joined.</summary>
    public IReadOnlyList<ParticleFluid> Fluids => _fluids;

    internal void Add(ParticleFluid fluid)
    {
        if (ReferenceEquals(fluid.Simulation, this)) return;
        fluid.Simulation = this;
        _fluids.Add(fluid);
    }

    /// <summary>
    /// Makes the particles of every fluid that has none yet, now rather than at its first step: a caller that
    /// has just built a scene keeps that work (hundreds of nodes) in its own frame.
    /// </summary>
    public void SpawnPending()
    {
        for (int i = 0; i < _fluids.Count; i++)
            if (ReferenceEquals(_fluids[i].Simulation, this) && !_fluids[i].IsSpawned) _fluids[i].Spawn();
    }

    // Taken out of the list at the next step, so that handlers may switch fluids off while contacts are raised.
    internal void Remove(ParticleFluid fluid)
    {
        if (!ReferenceEquals(fluid.Simulation, this)) return;
        fluid.Simulation = null;
        _removed = true;
    }

    void IEngineModule.Simulate(float dt) => Step(dt);

    void IEngineModule.AfterSimulate() => DeliverContacts();

    /// <summary>Advances every fluid by <paramref name="dt"/> seconds; contacts wait for <see cref="DeliverContacts"/>.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A fluid step must be positive and finite.");
        if (_removed)
        {
            _fluids.RemoveAll(f => !ReferenceEquals(f.Simulation, this));
            _removed = false;
        }
        for (int i = 0; i < _fluids.Count; i++) _fluids[i].Simulate(dt, _physics);
        if (_fluids.Count > 1) MeetAcrossFluids();
    }

    public void DeliverContacts()
    {
        for (int i = 0; i < _fluids.Count; i++)
            if (ReferenceEquals(_fluids[i].Simulation, this)) _fluids[i].DeliverContacts();
    }

    // Particles of two fluids are kept a sum of radii apart, each moving half way, and report where they meet.
    private void MeetAcrossFluids()
    {
        (_crossPairs, _crossPairsNext) = (_crossPairsNext, _crossPairs);
        _crossPairsNext.Clear();
        for (int a = 0; a < _fluids.Count; a++)
        {
            var fa = _fluids[a];
            if (!fa.IsSpawned || !ReferenceEquals(fa.Simulation, this)) continue;
            Aabb boundsA = fa.WorldBounds;
            for (int b = a + 1; b < _fluids.Count; b++)
            {
                var fb = _fluids[b];
                if (!fb.IsSpawned || !ReferenceEquals(fb.Simulation, this) || !boundsA.Intersects(fb.WorldBounds)) continue;
                if (!fa.Solver.Grid.IsBuilt || !fb.Solver.Grid.IsBuilt) continue;
                Meet(fa, fb);
            }
        }
    }

    private void Meet(ParticleFluid fa, ParticleFluid fb)
    {
        var sa = fa.Solver;
        var sb = fb.Solver;
        float touch = sa.Radius + sb.Radius;
        float keep = touch * 1.25f;
        var positionsB = sb.Position.AsSpan(0, sb.Count);
        for (int i = 0; i < sa.Count; i++)
        {
            if (!sa.Active[i]) continue;
            int n = sb.Grid.Query(sa.Position[i], keep, positionsB, -1, _found);
            for (int k = 0; k < n; k++)
            {
                int j = _found[k];
                if (!sb.Active[j]) continue;
                Vec2 d = sa.Position[i] - sb.Position[j];
                float l = d.Length();
                if (l < touch)
                {
                    Vec2 dir = l > 1e-9f ? d / l : new Vec2(0f, 1f);
                    Vec2 half = dir * (0.5f * (touch - l));
                    sa.Position[i] += half;
                    sb.Position[j] -= half;
                }
                var key = (fb, i, j);
                bool was = _crossPairs.Contains(key);
                if (!was && l >= touch) continue;
                _crossPairsNext.Add(key);
                if (was) continue;
                fa.QueueParticleContact(i, fb, j);
                fb.QueueParticleContact(j, fa, i);
            }
        }
    }
}

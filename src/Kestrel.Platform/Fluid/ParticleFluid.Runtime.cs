using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Fluid;

// Spawning, the step and the particles' run-time state: a copy of a running fluid starts fresh.
public sealed partial class ParticleFluid
{
    // Two particles touch from their summed radii on, and keep touching out to a quarter more.
    private const float PairBegin = 1f;
    private const float PairKeep = 1.25f;
    private const int PairsPerParticle = 3;

    [NotCloned] private readonly FluidSolver _solver = new();
    [NotCloned] private readonly FluidObstacles _obstacles = new();
    [NotCloned] private SceneNode[] _nodes = [];
    [NotCloned] private readonly List<FluidContact> _pending = [];
    [NotCloned] private HashSet<(int, int)> _pairs = [];
    [NotCloned] private HashSet<(int, int)> _pairsNext = [];
    [NotCloned] private Dictionary<SceneNode, int>? _indexByNode;
    [NotCloned] internal FluidSimulation? Simulation;
    [NotCloned] private bool _spawned;
    [NotCloned] private int _liveCount;

    /// <summary>True once the particles exist.</summary>
    public bool IsSpawned => _spawned;

    /// <summary>Number of particles made, live or switched off.</summary>
    public int ParticleCount => _spawned ? _solver.Count : 0;

    /// <summary>Particles still simulated, as of the last step (or the spawn).</summary>
    public int LiveCount => _liveCount;

    /// <summary>The particles' nodes by index (switched-off ones included; their nodes are inactive).</summary>
    public IReadOnlyList<SceneNode> ParticleNodes => _nodes;

    /// <summary>Particle positions in the plane by index (switched-off ones keep their last).</summary>
    public ReadOnlySpan<Vec2> Positions => _solver.Position.AsSpan(0, ParticleCount);

    /// <summary>Which particles are simulated, by index.</summary>
    public ReadOnlySpan<bool> ActiveParticles => _solver.Active.AsSpan(0, ParticleCount);

    public SceneNode GetParticleNode(int index) => _nodes[CheckIndex(index)];

    public Vec3 GetParticlePosition(int index) => new(_solver.Position[CheckIndex(index)], 0f);

    public Vec2 GetParticleVelocity(int index) => _solver.Velocity[CheckIndex(index)];

    public bool IsParticleActive(int index) => _solver.Active[CheckIndex(index)];

    /// <summary>The index of the particle whose node this is, or -1.</summary>
    public int IndexOf(SceneNode node)
    {
        if (_indexByNode is null || node is null) return -1;
        return _indexByNode.TryGetValue(node, out int i) ? i : -1;
    }

    /// <summary>Switches a particle off (its node goes inactive) or back on where it was; switching its node does the same.</summary>
    public void SetParticleActive(int index, bool active)
    {
        CheckIndex(index);
        _nodes[index].SetActive(active);
        if (_solver.Active[index] == active) return;
        _solver.Active[index] = active;
        _solver.Velocity[index] = Vec2.Zero;
        _liveCount += active ? 1 : -1;
    }

    public void Deactivate(int index) => SetParticleActive(index, false);

    private int CheckIndex(int index)
    {
        if ((uint)index >= (uint)ParticleCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"ParticleFluid on '{Node?.Path}' has {ParticleCount} particles.");
        return index;
    }

    /// <summary>Makes the particles and their nodes now, unless they exist already (otherwise the first step or frame does).</summary>
    public void Spawn()
    {
        if (_spawned) return;
        var engine = Engine ?? throw new InvalidOperationException($"ParticleFluid on '{Node?.Path}' is not in a scene; it cannot spawn particles.");
        _spawned = true;
        float r = _particleRadius;
        float spacing = 2f * r;
        float rowStep = spacing * 0.8660254f;
        int columns = Math.Max(1, (int)(_spawnSize.X / spacing));
        int rows = Math.Max(1, (int)(_spawnSize.Y / rowStep));
        int count = _count > 0 ? _count : columns * rows;
        _solver.Resize(count);
        _solver.SetRadius(r);
        Vec3 centre = Node.Position;
        float left = centre.X - 0.5f * (columns - 1) * spacing - 0.25f * spacing;
        float bottom = centre.Y - 0.5f * _spawnSize.Y + r;
        uint rng = (uint)(Seed * 747796405 + 2891336453u) | 1u;
        _nodes = new SceneNode[count];
        _indexByNode = new Dictionary<SceneNode, int>(count);
        ReserveContacts(count, engine.Physics.ColliderRoom);
        for (int i = 0; i < count; i++)
        {
            int row = i / columns, col = i % columns;
            float shift = (row & 1) == 0 ? 0f : 0.5f * spacing;
            // A hair of jitter breaks the lattice's symmetry, which would otherwise hold it in a column.
            float jx = (Next(ref rng) - 0.5f) * 0.02f * r;
            float jy = (Next(ref rng) - 0.5f) * 0.02f * r;
            _solver.Position[i] = new Vec2(left + col * spacing + shift + jx, bottom + row * rowStep + jy);
            _solver.Previous[i] = _solver.Position[i];
            _solver.Active[i] = true;
            var node = engine.CreateNode("Particle" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Node);
            node.Tag = ParticleTag;
            node.Layer = Node.Layer;
            _nodes[i] = node;
            _indexByNode[node] = i;
        }
        _liveCount = count;
        WriteNodes();
        Spawned?.Invoke(this);
    }

    // A packed fluid has about three neighbours a particle, and new touches in one step stay below the particle count.
    private void ReserveContacts(int count, int colliders)
    {
        _obstacles.Reserve(count, colliders);
        _pending.EnsureCapacity(count);
        _pairs.EnsureCapacity(PairsPerParticle * count);
        _pairsNext.EnsureCapacity(PairsPerParticle * count);
    }

    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (1f / 16777216f);
    }

    /// <summary>One fixed step: move, collide, note contacts, place the nodes. Contacts wait for <see cref="DeliverContacts"/>.</summary>
    internal void Simulate(float dt, PhysicsWorld physics)
    {
        if (!_spawned) Spawn();
        var s = _solver;
        SyncActive();
        s.SetRadius(_particleRadius);
        s.Stiffness = _stiffness;
        s.NearStiffness = 2f * _stiffness;
        s.Cohesion = _cohesion;
        s.Viscosity = _viscosity;
        Vec3 g = physics.Gravity * GravityScale;
        s.Predict(dt, new Vec2(g.X, g.Y));
        _obstacles.Gather(physics, s.SweptBounds(), Node.Layer, s.Radius);
        _obstacles.Collide(this, s, dt, _particleMass);
        s.FinishVelocities(dt);
        if (ReportOwnContacts) NoteOwnPairs();
        WriteNodes();
    }

    // A node switched off (or destroyed) by other code switches its particle off.
    private void SyncActive()
    {
        int live = 0;
        var active = _solver.Active;
        for (int i = 0; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            bool on = node.ActiveSelf && node.IsAlive && !node.IsDestroyRequested;
            if (on != active[i])
            {
                active[i] = on;
                _solver.Velocity[i] = Vec2.Zero;
                _solver.Previous[i] = _solver.Position[i];
            }
            if (on) live++;
        }
        _liveCount = live;
    }

    private void NoteOwnPairs()
    {
        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        _pairsNext.Clear();
        var s = _solver;
        float touch = 2f * s.Radius * PairBegin, keep = 2f * s.Radius * PairKeep;
        float touch2 = touch * touch, keep2 = keep * keep;
        for (int i = 0; i < s.Count; i++)
        {
            if (!s.Active[i]) continue;
            var list = s.NeighboursOf(i);
            for (int k = 0; k < list.Length; k++)
            {
                int j = list[k];
                if (j < i || !s.Active[j]) continue;
                float d2 = Vec2.DistanceSquared(s.Position[i], s.Position[j]);
                if (d2 >= keep2) continue;
                bool was = _pairs.Contains((i, j));
                if (!was && d2 >= touch2) continue;
                _pairsNext.Add((i, j));
                if (!was) QueueParticleContact(i, this, j);
            }
        }
    }

    internal void QueueContact(int particle, Collider other, Vec3 point, Vec3 normal) =>
        _pending.Add(new FluidContact(this, particle, _nodes[particle], other.Node, other, null, -1, point, normal));

    internal void QueueParticleContact(int particle, ParticleFluid otherFluid, int otherParticle)
    {
        Vec2 a = _solver.Position[particle], b = otherFluid._solver.Position[otherParticle];
        Vec2 d = a - b;
        float l = d.Length();
        Vec2 n = l > 1e-9f ? d / l : new Vec2(0f, 1f);
        _pending.Add(new FluidContact(this, particle, _nodes[particle], otherFluid._nodes[otherParticle], null, otherFluid,
            otherParticle, new Vec3((a + b) * 0.5f, 0f), new Vec3(n, 0f)));
    }

    /// <summary>Raises the contacts found by the last step; a particle switched off meanwhile reports nothing more.</summary>
    internal void DeliverContacts()
    {
        var handler = ContactBegan;
        if (handler is null) { _pending.Clear(); return; }
        // Handlers may switch particles off or spawn things, never step the fluid, so the list is stable.
        for (int i = 0; i < _pending.Count; i++)
        {
            var c = _pending[i];
            if (!_solver.Active[c.Particle] || !c.ParticleNode.ActiveSelf) continue;
            if (c.OtherFluid is { } of && !of.ParticleActiveNow(c.OtherParticle)) continue;
            handler(in c);
        }
        _pending.Clear();
    }

    private bool ParticleActiveNow(int index) => _solver.Active[index] && _nodes[index].ActiveSelf;

    internal FluidSolver Solver => _solver;

    private void WriteNodes()
    {
        // One inverse for all: the particles' world positions into the fluid node's space.
        var parent = Node;
        System.Numerics.Matrix4x4.Invert(parent.LocalToWorld, out var toLocal);
        var pos = _solver.Position;
        var active = _solver.Active;
        for (int i = 0; i < _nodes.Length; i++)
        {
            if (!active[i]) continue;
            _nodes[i].LocalPosition = Vec3.Transform(new Vec3(pos[i], 0f), toLocal);
        }
    }

    public override Aabb WorldBounds
    {
        get
        {
            if (!_spawned) return Aabb.Empty;
            var box = Aabb.Empty;
            var pos = _solver.Position;
            var active = _solver.Active;
            for (int i = 0; i < _solver.Count; i++)
                if (active[i]) box = box.Encapsulate(new Vec3(pos[i], 0f));
            return box.Expand(BlobScale * _particleRadius);
        }
    }
}

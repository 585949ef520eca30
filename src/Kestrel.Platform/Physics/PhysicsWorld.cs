using Jitter2;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Physics;

/// <summary>
/// The physics simulation of a scene: rigid bodies, colliders and joints of the scene graph kept in a
/// Jitter world. Each fixed step (<see cref="Simulate"/>) takes the poses of nodes moved by code, applies the
/// collected forces, advances the world, writes the poses of moving bodies back to their nodes and finds the
/// pairs that began touching; <see cref="AfterSimulate"/> then reports them. Queries (rays, sphere overlaps)
/// can be made at any time outside a step.
/// </summary>
public sealed partial class PhysicsWorld : IEngineModule, IDisposable
{
    private readonly World _world;
    private readonly Engine? _engine;
    private readonly LayerSettings? _ownLayers;

    private readonly List<BodyState> _bodies = [];
    private readonly List<ColliderState> _colliders = [];
    private readonly List<JointState> _joints = [];
    private readonly List<ColliderState> _triggers = [];
    private readonly Dictionary<ulong, ColliderState> _byShape = [];

    private int _nextColliderId = 1;
    private bool _dirty = true;
    private bool _structureChanged = true;
    private bool _resortBodies;
    private bool _allowSleep = true;
    private int _layerVersion;
    private bool _inStep;
    private bool _wokeSinceStep;

    /// <summary>A world on its own, with its own layer settings (tests, tools).</summary>
    public PhysicsWorld(LayerSettings? layers = null) : this(null, layers ?? new LayerSettings())
    {
    }

    internal PhysicsWorld(Engine engine) : this(engine, null)
    {
    }

    private PhysicsWorld(Engine? engine, LayerSettings? layers)
    {
        _engine = engine;
        _ownLayers = layers;
        _world = new World();
        MakeRepeatable(_world);
        _world.AllowDeactivation = _allowSleep;
        _world.BroadPhaseFilter = new PairFilter(this);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _layerVersion = Layers.Version;
    }

    /// <summary>The layer names and collision matrix in force (the engine's, when in a scene).</summary>
    public LayerSettings Layers => _engine?.Layers ?? _ownLayers!;

    public Vec3 Gravity
    {
        get => _world.Gravity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentException($"Gravity must be finite, got {value}.", nameof(value));
            _world.Gravity = value;
            WakeAll();
        }
    }

    /// <summary>
    /// Lets bodies that have come to rest sleep (they cost almost nothing then). Forces, velocity changes,
    /// moved nodes, joint changes and colliders taken away from under them wake them.
    /// </summary>
    public bool AllowSleep
    {
        get => _allowSleep;
        set
        {
            if (_allowSleep == value) return;
            _allowSleep = value;
            _world.AllowDeactivation = value;
            if (!value) WakeAll();
        }
    }

    /// <summary>Solver substeps per step; more make long joint chains stiffer at a proportional cost.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), value, "SubstepCount must be at least 1.");
            _world.SubstepCount = value;
        }
    }

    /// <summary>Solver and relaxation iterations per substep (6 and 4 by default).</summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set
        {
            if (value.Solver < 1 || value.Relaxation < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "SolverIterations needs at least one solver iteration and no negative relaxation count.");
            _world.SolverIterations = value;
        }
    }

    /// <summary>Runs the solver on worker threads (the pair filter is safe for it).</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Friction given to new bodies.</summary>
    public float DefaultFriction
    {
        get => _defaultFriction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Friction must be zero or more and finite.");
            _defaultFriction = value;
        }
    }
    private float _defaultFriction = 0.6f;

    /// <summary>
    /// A body moving more than this fraction of its smallest extent in one step gets continuous collision
    /// against walls and swept trigger tests.
    /// </summary>
    public float FastMotionFraction
    {
        get => _fastMotionFraction;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "FastMotionFraction must be positive and finite.");
            _fastMotionFraction = value;
        }
    }
    private float _fastMotionFraction = 0.5f;

    internal World JitterWorld => _world;

    /// <summary>
    /// Makes the bodies and shapes of what was added since the last step now, instead of in the next step:
    /// a caller that has just built a large part of the scene keeps that work in its own frame. Room in the
    /// stores and the library's per-thread scratch are made then too.
    /// </summary>
    public void Prepare()
    {
        SyncForQuery();
        ReserveStores();
        MakeThreadStores();
    }

    /// <summary>Advances the simulation by one fixed step of <paramref name="dt"/> seconds and reports contacts and triggers.</summary>
    public void Step(float dt)
    {
        Simulate(dt);
        AfterSimulate();
    }

    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step must be positive and finite.");
        if (_inStep) throw new InvalidOperationException("The physics world cannot step from inside its own step.");
        _inStep = true;
        try
        {
            Reconcile(full: true);
            PreStep(dt);
            // A body woken just as its island was due to sleep would be put to sleep at the start of the
            // step all the same (and lose its push); no island may sleep in a step that follows a wake.
            bool holdSleep = _wokeSinceStep && _allowSleep;
            _wokeSinceStep = false;
            if (holdSleep) _world.AllowDeactivation = false;
            // A body whose state stops being a number (the solver can produce one, or throw on meeting one)
            // is put back at rest where its node is, so one bad body does not end the game.
            string? failure = null;
            try
            {
                _world.Step(dt, MultiThreaded);
            }
            catch (ArithmeticException e)
            {
                failure = e.Message;
            }
            int reset = ResetNonFiniteBodies();
            if ((reset > 0 || failure is not null) && !_warnedNonFinite)
            {
                _warnedNonFinite = true;
                Warn($"A physics body's state stopped being a number{(failure is null ? "" : $" ({failure})")}; {reset} bodies were put back at rest where their nodes are.");
            }
            if (holdSleep) _world.AllowDeactivation = true;
            PostStep(dt);
            RemoveLeftBodies();
            ForgetSeparatedPairs();
            FindTriggerPairs();
        }
        finally
        {
            _inStep = false;
        }
    }

    public void AfterSimulate() => DeliverNotifications();

    private int ResetNonFiniteBodies()
    {
        int reset = 0;
        foreach (var body in _world.RigidBodies)
        {
            if (body.Tag is not BodyState state) continue;
            Vec3 p = body.Position, v = body.Velocity, w = body.AngularVelocity;
            Quat q = body.Orientation;
            if (Finite(p) && Finite(v) && Finite(w) && float.IsFinite(q.X + q.Y + q.Z + q.W)) continue;
            var node = state.Component.Node;
            body.Position = node.Position;
            body.Orientation = node.Rotation;
            if (body.MotionType != Jitter2.Dynamics.MotionType.Static)
            {
                body.Velocity = Jitter2.LinearMath.JVector.Zero;
                body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
            }
            reset++;
        }
        return reset;
    }

    private bool _warnedNonFinite;
    private bool _warnedLeftWorld;
    private readonly List<BodyState> _leftWorld = [];

    /// <summary>How far from the origin, on any axis, a body may go before it is taken out of the world.</summary>
    public const float WorldExtent = 1e4f;

    /// <summary>A body that falls below this height has left the world (levels sit within a few units of y = 0).</summary>
    public const float FloorOfWorld = -100f;

    private static bool Finite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public void OnDestroyed(SceneBehaviour behaviour)
    {
        switch (behaviour)
        {
            case RigidBody rb: Untrack(rb); break;
            case Collider c: Untrack(c); break;
            case Joint j: Untrack(j); break;
        }
    }

    public PhysicsStats Stats
    {
        get
        {
            int awake = 0, bodies = 0;
            foreach (var b in _bodies)
            {
                if (b.Body is null) continue;
                bodies++;
                if (b.Body.IsActive) awake++;
            }
            int colliders = 0, statics = 0, triggers = 0;
            foreach (var c in _colliders)
            {
                if (!c.Attached) continue;
                colliders++;
                if (c.IsStatic) statics++;
                if (c.IsTrigger) triggers++;
            }
            int joints = 0;
            foreach (var j in _joints) if (j.IsCreated) joints++;
            return new PhysicsStats(bodies, awake, colliders, statics, triggers, joints, TouchingCount, _triggerPairs.Count);
        }
    }

    public void Dispose() => _world.Dispose();

    // ----- registration (from the components' hooks, or directly in tests) -----

    internal void MarkDirty() => _dirty = true;


    internal void Track(RigidBody body)
    {
        if (body.State is { } s && ReferenceEquals(s.World, this) && ReferenceEquals(s.Component, body) && _bodies.Contains(s))
        {
            s.LeftWorld = false;
            _dirty = true;
            return;
        }
        body.State = new BodyState(this, body);
        _bodies.Add(body.State);
        _structureChanged = _dirty = true;
    }

    internal void Track(Collider collider)
    {
        if (collider.State is { } s && ReferenceEquals(s.World, this) && ReferenceEquals(s.Component, collider) && _colliders.Contains(s))
        {
            _dirty = true;
            return;
        }
        collider.State = new ColliderState(this, collider, _nextColliderId++);
        _colliders.Add(collider.State);
        _dirty = true;
    }

    internal void Track(Joint joint)
    {
        if (joint.State is { } s && ReferenceEquals(s.World, this) && ReferenceEquals(s.Component, joint) && _joints.Contains(s))
        {
            _dirty = true;
            return;
        }
        joint.State = new JointState(this, joint);
        _joints.Add(joint.State);
        _dirty = true;
    }

    /// <summary>Tracks every body, collider and joint in the subtree (nodes outside a scene, tests).</summary>
    internal void TrackTree(SceneNode root)
    {
        foreach (var c in root.Components)
        {
            switch (c)
            {
                case RigidBody rb: Track(rb); break;
                case Collider col: Track(col); break;
                case Joint j: Track(j); break;
            }
        }
        foreach (var child in root.Children) TrackTree(child);
    }

    internal void Untrack(RigidBody body)
    {
        if (body.State is not { } s || !ReferenceEquals(s.World, this)) return;
        RemoveBody(s);
        _bodies.Remove(s);
        body.State = null;
        _structureChanged = _dirty = true;
    }

    internal void Untrack(Collider collider)
    {
        if (collider.State is not { } s || !ReferenceEquals(s.World, this)) return;
        Detach(s);
        _colliders.Remove(s);
        collider.State = null;
        _dirty = true;
    }

    internal void Untrack(Joint joint)
    {
        if (joint.State is not { } s || !ReferenceEquals(s.World, this)) return;
        DestroyJoint(s);
        _joints.Remove(s);
        joint.State = null;
        _dirty = true;
    }

    internal void Wake(Jitter2.Dynamics.RigidBody body)
    {
        if (body.MotionType == Jitter2.Dynamics.MotionType.Static) return;
        // Only a body still awake but at rest can be in an island already due to sleep.
        if (body.IsActive && IsResting(body)) _wokeSinceStep = true;
        body.SetActivationState(true);
    }

    private static bool IsResting(Jitter2.Dynamics.RigidBody body)
    {
        var (angular, linear) = body.DeactivationThreshold;
        return body.Velocity.LengthSquared() <= linear * linear && body.AngularVelocity.LengthSquared() <= angular * angular;
    }

    private void WakeAll()
    {
        foreach (var b in _bodies) b.WakeUp();
    }
}

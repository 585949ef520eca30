using JMotion = Jitter2.Dynamics.MotionType;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Platform.Fluid;

/// <summary>
/// Keeps a fluid's particles out of the scene's colliders and notes what they touch. Each step it takes the
/// colliders near the fluid from the physics world once, poses them, and then, per particle, tests only those
/// whose grown bounds meet the particle's move. A move that enters or crosses a box is stopped at the face it
/// entered by, so thin walls hold at any speed; spheres and capsules are swept in short pieces. A particle
/// pushed by a dynamic body's surface gives the body the matching impulse.
/// </summary>
internal sealed class FluidObstacles
{
    // A particle counts as touching within this fraction of its radius beyond the surface, and keeps
    // touching out to the larger one, so resting particles do not begin again every step.
    private const float TouchBegin = 0.1f;
    private const float TouchKeep = 0.5f;
    private const float Skin = 1e-4f;

    private readonly List<ColliderState> _found = [];
    private FluidObstacle[] _obstacles = new FluidObstacle[16];
    private int _count;
    private HashSet<(int Particle, int Collider)> _touching = [];
    private HashSet<(int Particle, int Collider)> _touchingNext = [];

    // Colliders a resting particle touches at once (a corner, a wall and a floor); the touch sets get room for that many a particle.
    private const int TouchesPerParticle = 2;

    public int Count => _count;

    /// <summary>Room, made when the particles are, for the touches of <paramref name="particles"/> particles and for <paramref name="colliders"/> colliders near the fluid.</summary>
    public void Reserve(int particles, int colliders)
    {
        _touching.EnsureCapacity(TouchesPerParticle * particles);
        _touchingNext.EnsureCapacity(TouchesPerParticle * particles);
        _found.EnsureCapacity(colliders);
        if (_obstacles.Length < colliders) Array.Resize(ref _obstacles, colliders);
    }

    public void Clear()
    {
        _count = 0;
        _touching.Clear();
        _touchingNext.Clear();
    }

    public void Gather(PhysicsWorld physics, Aabb bounds, int layer, float radius)
    {
        _count = 0;
        physics.QueryColliders(bounds, _found);
        var layers = physics.Layers;
        for (int i = 0; i < _found.Count; i++)
        {
            var c = _found[i];
            if (!layers.Collides(layer, c.Component.Node.Layer)) continue;
            if (_count == _obstacles.Length) Array.Resize(ref _obstacles, _count * 2);
            if (Pose(c, radius, ref _obstacles[_count])) _count++;
        }
    }

    private static bool Pose(ColliderState c, float radius, ref FluidObstacle o)
    {
        var body = c.Body!;
        Quat bodyRotation = body.Orientation;
        Vec3 bodyPosition = body.Position;
        ref readonly var g = ref c.Geometry;
        o.State = c;
        o.IsTrigger = c.IsTrigger;
        o.Center = bodyPosition + Vec3.Transform(g.LocalPosition, bodyRotation);
        o.Rotation = Quat.Normalize(bodyRotation * g.LocalRotation);
        o.InverseRotation = Quat.Conjugate(o.Rotation);
        Vec3 extent;
        switch (g.Kind)
        {
            case ColliderShapeKind.Box:
                o.IsBox = true;
                o.HalfExtents = g.Size * 0.5f;
                extent = AbsRotated(o.HalfExtents, o.Rotation);
                if (MathF.Abs(o.Center.Z) > extent.Z + radius) return false;
                break;
            default:
                o.IsBox = false;
                o.Radius = g.Radius;
                Vec3 axis = g.Kind == ColliderShapeKind.Capsule
                    ? Vec3.Transform(MathX.Up, o.Rotation) * MathF.Max(0f, 0.5f * g.Height - g.Radius)
                    : Vec3.Zero;
                o.A = o.Center - axis;
                o.B = o.Center + axis;
                extent = Vec3.Abs(axis) + new Vec3(g.Radius);
                if (MathF.Min(MathF.Abs(o.A.Z), MathF.Abs(o.B.Z)) > g.Radius + radius && o.A.Z * o.B.Z > 0f) return false;
                break;
        }
        Vec2 grow = new(extent.X + radius, extent.Y + radius);
        o.BoundsMin = new Vec2(o.Center.X, o.Center.Y) - grow;
        o.BoundsMax = new Vec2(o.Center.X, o.Center.Y) + grow;
        o.Body = null;
        var owner = c.OwnerComponent;
        if (!c.IsTrigger && owner is not null && body.MotionType == JMotion.Dynamic)
        {
            o.Body = owner;
            o.BodyMass = owner.Mass;
            o.BodyPosition = bodyPosition;
            o.BodyVelocity = body.Velocity;
            o.BodyAngularVelocity = body.AngularVelocity;
        }
        return true;
    }

    private static Vec3 AbsRotated(Vec3 half, Quat rotation)
    {
        Vec3 x = Vec3.Abs(Vec3.Transform(new Vec3(half.X, 0, 0), rotation));
        Vec3 y = Vec3.Abs(Vec3.Transform(new Vec3(0, half.Y, 0), rotation));
        Vec3 z = Vec3.Abs(Vec3.Transform(new Vec3(0, 0, half.Z), rotation));
        return x + y + z;
    }

    /// <summary>Corrects every live particle's position against the obstacles and reports new touches.</summary>
    public void Collide(ParticleFluid fluid, FluidSolver solver, float dt, float particleMass)
    {
        (_touching, _touchingNext) = (_touchingNext, _touching);
        _touchingNext.Clear();
        if (_count == 0) return;
        float r = solver.Radius;
        var pos = solver.Position;
        var prev = solver.Previous;
        var active = solver.Active;
        for (int i = 0; i < solver.Count; i++)
        {
            if (!active[i]) continue;
            Vec2 p0 = prev[i];
            Vec2 p1 = pos[i];
            Vec2 min = Vec2.Min(p0, p1), max = Vec2.Max(p0, p1);
            // Twice, so that a push out of one collider into a neighbour is corrected as well.
            for (int pass = 0; pass < 2; pass++)
            {
                bool moved = false;
                for (int k = 0; k < _count; k++)
                {
                    ref var o = ref _obstacles[k];
                    if (o.IsTrigger) continue;
                    if (max.X < o.BoundsMin.X || min.X > o.BoundsMax.X || max.Y < o.BoundsMin.Y || min.Y > o.BoundsMax.Y) continue;
                    Vec2 before = p1;
                    bool hit = o.IsBox ? ResolveBox(in o, p0, ref p1, r) : ResolveRound(in o, p0, ref p1, r);
                    if (!hit) continue;
                    moved = true;
                    if (o.Body is not null) PushBody(in o, p0, before, p1, r, dt, particleMass);
                }
                if (!moved) break;
                min = Vec2.Min(min, p1);
                max = Vec2.Max(max, p1);
            }
            pos[i] = p1;
            NoteTouches(fluid, i, p1, r);
        }
    }

    private void NoteTouches(ParticleFluid fluid, int i, Vec2 p, float r)
    {
        for (int k = 0; k < _count; k++)
        {
            ref var o = ref _obstacles[k];
            if (p.X < o.BoundsMin.X - r || p.X > o.BoundsMax.X + r || p.Y < o.BoundsMin.Y - r || p.Y > o.BoundsMax.Y + r) continue;
            float distance = SurfaceDistance(in o, p, out Vec3 normal);
            if (distance > r * (1f + TouchKeep)) continue;
            var key = (i, o.State.Id);
            bool was = _touching.Contains(key);
            float limit = o.IsTrigger ? r : r * (1f + TouchBegin);
            if (!was && distance > limit) continue;
            _touchingNext.Add(key);
            if (was) continue;
            var world = new Vec3(p, 0f);
            fluid.QueueContact(i, o.State.Component, world - normal * MathF.Min(distance, r), normal);
        }
    }

    // The signed distance from the particle's centre to the shape's surface, and the outward normal there.
    private static float SurfaceDistance(in FluidObstacle o, Vec2 p, out Vec3 normal)
    {
        var world = new Vec3(p, 0f);
        if (o.IsBox)
        {
            Vec3 local = Vec3.Transform(world - o.Center, o.InverseRotation);
            Vec3 q = Vec3.Abs(local) - o.HalfExtents;
            Vec3 outside = Vec3.Max(q, Vec3.Zero);
            float outsideLength = outside.Length();
            float inside = MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f);
            Vec3 n;
            if (outsideLength > 0f) n = outside * new Vec3(MathF.Sign(local.X), MathF.Sign(local.Y), MathF.Sign(local.Z)) / outsideLength;
            else n = q.X >= q.Y ? new Vec3(MathF.Sign(local.X), 0, 0) : new Vec3(0, MathF.Sign(local.Y), 0);
            normal = Vec3.Transform(n, o.Rotation);
            return outsideLength + inside;
        }
        Vec3 c = ClosestOnSegment(o.A, o.B, world);
        Vec3 d = world - c;
        float length = d.Length();
        normal = length > 1e-6f ? d / length : MathX.Up;
        return length - o.Radius;
    }

    // Stops a move that ends inside (or passes through) the box grown by r at the face it entered by;
    // only the coordinate across that face changes, so particles slide along it.
    private static bool ResolveBox(in FluidObstacle o, Vec2 from, ref Vec2 to, float r)
    {
        Vec3 e = o.HalfExtents + new Vec3(r);
        Vec3 a = Vec3.Transform(new Vec3(from, 0f) - o.Center, o.InverseRotation);
        Vec3 b = Vec3.Transform(new Vec3(to, 0f) - o.Center, o.InverseRotation);
        bool endInside = Inside(b, e);
        int axis;
        float side;
        if (!Inside(a, e))
        {
            if (!Entry(a, b, e, out axis, out side)) return false;
        }
        else if (endInside)
        {
            // Already inside at the start (pushed in by a neighbour or by the box's own motion): leave by the nearest face.
            Vec3 depth = e - Vec3.Abs(b);
            axis = depth.X <= depth.Y ? 0 : 1;
            if (depth.Z < MathF.Min(depth.X, depth.Y) && MathF.Abs(Vec3.Transform(Vec3.UnitZ, o.Rotation).Z) < 0.7f) axis = 2;
            side = MathF.Sign(axis == 0 ? b.X : axis == 1 ? b.Y : b.Z);
            if (side == 0f) side = 1f;
        }
        else return false;
        float face = side * (axis == 0 ? e.X : axis == 1 ? e.Y : e.Z) + side * Skin;
        if (axis == 0) b.X = face; else if (axis == 1) b.Y = face; else b.Z = face;
        Vec3 w = o.Center + Vec3.Transform(b, o.Rotation);
        to = new Vec2(w.X, w.Y);
        return true;
    }

    private static bool Inside(Vec3 p, Vec3 e) => MathF.Abs(p.X) < e.X && MathF.Abs(p.Y) < e.Y && MathF.Abs(p.Z) < e.Z;

    // Slab test of the segment a-b against the box ±e: the axis and side of the face it enters first.
    private static bool Entry(Vec3 a, Vec3 b, Vec3 e, out int axis, out float side)
    {
        axis = -1;
        side = 0f;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        Vec3 d = b - a;
        for (int k = 0; k < 3; k++)
        {
            float s = k == 0 ? a.X : k == 1 ? a.Y : a.Z;
            float v = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            float ext = k == 0 ? e.X : k == 1 ? e.Y : e.Z;
            if (MathF.Abs(v) < 1e-9f)
            {
                if (s <= -ext || s >= ext) return false;
                continue;
            }
            float t1 = (-ext - s) / v, t2 = (ext - s) / v;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > enter)
            {
                enter = near;
                axis = k;
                side = v > 0f ? -1f : 1f;
            }
            exit = MathF.Min(exit, far);
        }
        return axis >= 0 && enter <= exit && enter >= 0f && enter <= 1f;
    }

    // Spheres and capsules: the move is checked in pieces shorter than half the grown radius.
    private static bool ResolveRound(in FluidObstacle o, Vec2 from, ref Vec2 to, float r)
    {
        float grown = o.Radius + r;
        float move = Vec2.Distance(from, to);
        int pieces = Math.Clamp((int)MathF.Ceiling(move / (0.5f * grown)), 1, 16);
        for (int s = 1; s <= pieces; s++)
        {
            Vec2 p = Vec2.Lerp(from, to, s / (float)pieces);
            Vec3 c = ClosestOnSegment(o.A, o.B, new Vec3(p, 0f));
            float reach2 = grown * grown - c.Z * c.Z;
            if (reach2 <= 0f) continue;
            Vec2 d = p - new Vec2(c.X, c.Y);
            float d2 = d.LengthSquared();
            if (d2 >= reach2) continue;
            float reach = MathF.Sqrt(reach2);
            Vec2 n = d2 > 1e-12f ? d / MathF.Sqrt(d2) : SafeDirection(from - new Vec2(c.X, c.Y));
            to = new Vec2(c.X, c.Y) + n * (reach + Skin);
            return true;
        }
        return false;
    }

    private static Vec2 SafeDirection(Vec2 d)
    {
        float l = d.Length();
        return l > 1e-9f ? d / l : new Vec2(0f, 1f);
    }

    private static Vec3 ClosestOnSegment(Vec3 a, Vec3 b, Vec3 p)
    {
        Vec3 ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vec3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    // The particle's approach along the push, relative to the body's surface there, is shared between the two masses.
    private static void PushBody(in FluidObstacle o, Vec2 from, Vec2 unresolved, Vec2 resolved, float r, float dt, float particleMass)
    {
        Vec2 push = resolved - unresolved;
        float length = push.Length();
        if (length < 1e-9f) return;
        var n = new Vec3(push / length, 0f);
        var point = new Vec3(resolved, 0f) - n * r;
        Vec3 particleVelocity = new Vec3(unresolved - from, 0f) / dt;
        Vec3 surfaceVelocity = o.BodyVelocity + Vec3.Cross(o.BodyAngularVelocity, point - o.BodyPosition);
        float approach = Vec3.Dot(particleVelocity - surfaceVelocity, n);
        if (approach >= 0f) return;
        float j = -approach / (1f / particleMass + 1f / o.BodyMass);
        o.Body!.AddForceAtPosition(-n * j, point, ForceMode.Impulse);
    }
}

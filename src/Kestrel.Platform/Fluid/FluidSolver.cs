using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Fluid;

/// <summary>
/// Particles of one fluid in the plane z = 0, moved by double density relaxation: a density term keeps
/// them near their rest spacing (and, below it, pulls them together: cohesion), a near-density term keeps
/// them from clumping, and pairwise impulses damp their approach (viscosity). Positions are corrected in
/// place, one particle after another in index order, so the same start gives the same result.
/// </summary>
internal sealed class FluidSolver
{
    public const int MaxNeighbours = 32;

    // Smoothing radius in particle radii: neighbours out to two rest spacings.
    public const float SmoothingPerRadius = 4f;

    // Speed no particle exceeds, in particle radii per step: a burst from an overlap cannot fling it away.
    private const float MaxMovePerRadius = 6f;

    // A fixed quadratic term of the viscosity (per smoothing radius): it stops fast head-on approaches.
    private const float QuadraticViscosity = 0.2f;

    public Vec2[] Position = [];
    public Vec2[] Previous = [];
    public Vec2[] Velocity = [];
    public bool[] Active = [];
    public int Count;

    public readonly FluidGrid Grid = new();
    private int[] _neighbours = [];
    private int[] _neighbourCount = [];

    public float Radius { get; private set; }
    public float Smoothing { get; private set; }
    public float RestDensity { get; private set; }
    public float Stiffness;
    public float NearStiffness;
    public float Cohesion;
    public float Viscosity;
    public float VelocitySmoothing = 0.1f;
    private Vec2[] _smoothed = [];

    public void Resize(int count)
    {
        Count = count;
        Position = new Vec2[count];
        Previous = new Vec2[count];
        Velocity = new Vec2[count];
        Active = new bool[count];
        _neighbours = new int[count * MaxNeighbours];
        _neighbourCount = new int[count];
    }

    public void SetRadius(float radius)
    {
        if (radius == Radius) return;
        Radius = radius;
        Smoothing = SmoothingPerRadius * radius;
        RestDensity = LatticeDensity(2f * radius, Smoothing);
    }

    public ReadOnlySpan<int> NeighboursOf(int i) => _neighbours.AsSpan(i * MaxNeighbours, _neighbourCount[i]);

    /// <summary>One step up to the collisions: neighbours, viscosity, gravity, advance, relaxation.</summary>
    public void Predict(float dt, Vec2 gravity)
    {
        FindNeighbours();
        ApplyViscosity(dt);
        var pos = Position;
        var prev = Previous;
        var vel = Velocity;
        var active = Active;
        Vec2 dv = gravity * dt;
        for (int i = 0; i < Count; i++)
        {
            if (!active[i]) continue;
            prev[i] = pos[i];
            vel[i] += dv;
            pos[i] += vel[i] * dt;
        }
        Relax(dt);
    }

    /// <summary>Velocities from the corrected moves, capped.</summary>
    public void FinishVelocities(float dt)
    {
        float inv = 1f / dt;
        float maxMove = MaxMovePerRadius * Radius;
        float maxMove2 = maxMove * maxMove;
        var pos = Position;
        var prev = Previous;
        var vel = Velocity;
        for (int i = 0; i < Count; i++)
        {
            if (!Active[i]) continue;
            Vec2 move = pos[i] - prev[i];
            float m2 = move.LengthSquared();
            if (m2 > maxMove2) move *= maxMove / MathF.Sqrt(m2);
            vel[i] = move * inv;
        }
        Smooth();
    }

    // Each particle's velocity is pulled a little towards its neighbours' (weighted by nearness), which
    // calms the small jitter the relaxation leaves in a resting pool without slowing the flow as a whole.
    private void Smooth()
    {
        if (Smoothing <= 0f || VelocitySmoothing <= 0f) return;
        float h = Smoothing;
        var pos = Position;
        var vel = Velocity;
        if (_smoothed.Length < Count) _smoothed = new Vec2[Count];
        for (int i = 0; i < Count; i++)
        {
            if (!Active[i]) continue;
            var list = NeighboursOf(i);
            Vec2 sum = Vec2.Zero;
            float weight = 0f;
            for (int k = 0; k < list.Length; k++)
            {
                int j = list[k];
                if (!Active[j]) continue;
                float r = Vec2.Distance(pos[i], pos[j]);
                if (r >= h) continue;
                float w = 1f - r / h;
                w *= w;
                sum += (vel[j] - vel[i]) * w;
                weight += w;
            }
            _smoothed[i] = weight > 0f ? vel[i] + sum * (VelocitySmoothing / MathF.Max(weight, 1f)) : vel[i];
        }
        for (int i = 0; i < Count; i++) if (Active[i]) vel[i] = _smoothed[i];
    }

    /// <summary>Bounds of the live particles' last and current positions; empty when none is live.</summary>
    public Aabb SweptBounds()
    {
        Vec2 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = 0; i < Count; i++)
        {
            if (!Active[i]) continue;
            min = Vec2.Min(min, Vec2.Min(Position[i], Previous[i]));
            max = Vec2.Max(max, Vec2.Max(Position[i], Previous[i]));
        }
        if (min.X > max.X) return Aabb.Empty;
        return new Aabb(new Vec3(min, 0f), new Vec3(max, 0f)).Expand(2f * Radius);
    }

    private void FindNeighbours()
    {
        Grid.Build(Position.AsSpan(0, Count), Active.AsSpan(0, Count), Smoothing);
        var pos = Position.AsSpan(0, Count);
        for (int i = 0; i < Count; i++)
        {
            _neighbourCount[i] = Active[i]
                ? Grid.Query(pos[i], Smoothing, pos, i, _neighbours.AsSpan(i * MaxNeighbours, MaxNeighbours))
                : 0;
        }
    }

    private void ApplyViscosity(float dt)
    {
        if (Viscosity <= 0f) return;
        float h = Smoothing;
        float beta = QuadraticViscosity / h;
        var pos = Position;
        var vel = Velocity;
        for (int i = 0; i < Count; i++)
        {
            if (!Active[i]) continue;
            var list = NeighboursOf(i);
            for (int k = 0; k < list.Length; k++)
            {
                int j = list[k];
                if (j < i) continue;
                Vec2 d = pos[j] - pos[i];
                float r = d.Length();
                if (r < 1e-6f || r >= h) continue;
                Vec2 n = d / r;
                float u = Vec2.Dot(vel[i] - vel[j], n);
                if (u <= 0f) continue;
                float q = 1f - r / h;
                // An impulse may at most cancel the approach, never reverse it.
                float j2 = MathF.Min(dt * q * (Viscosity * u + beta * u * u), u);
                Vec2 impulse = n * (0.5f * j2);
                vel[i] -= impulse;
                vel[j] += impulse;
            }
        }
    }

    private void Relax(float dt)
    {
        float h = Smoothing;
        float h2 = h * h;
        float invH = 1f / h;
        float k = Stiffness * h * dt * dt;
        float kNear = NearStiffness * h * dt * dt;
        float rest = RestDensity;
        var pos = Position;
        for (int i = 0; i < Count; i++)
        {
            if (!Active[i]) continue;
            var list = NeighboursOf(i);
            Vec2 xi = pos[i];
            float density = 0f, near = 0f;
            for (int n = 0; n < list.Length; n++)
            {
                float r2 = Vec2.DistanceSquared(pos[list[n]], xi);
                if (r2 >= h2) continue;
                float q = 1f - MathF.Sqrt(r2) * invH;
                density += q * q;
                near += q * q * q;
            }
            float pressure = k * (density - rest);
            if (pressure < 0f) pressure *= Cohesion;
            float nearPressure = kNear * near;
            Vec2 dx = Vec2.Zero;
            for (int n = 0; n < list.Length; n++)
            {
                int j = list[n];
                Vec2 d = pos[j] - xi;
                float r2 = d.LengthSquared();
                if (r2 >= h2 || r2 < 1e-12f) continue;
                float r = MathF.Sqrt(r2);
                float q = 1f - r * invH;
                Vec2 push = d * ((pressure * q + nearPressure * q * q) * 0.5f / r);
                pos[j] += push;
                dx -= push;
            }
            pos[i] = xi + dx;
        }
    }

    // Density of a particle inside a triangular lattice of the given spacing.
    private static float LatticeDensity(float spacing, float h)
    {
        float density = 0f;
        int rings = (int)MathF.Ceiling(h / spacing) + 1;
        for (int row = -rings * 2; row <= rings * 2; row++)
        {
            float y = row * spacing * 0.8660254f;
            float shift = (row & 1) == 0 ? 0f : 0.5f * spacing;
            for (int col = -rings * 2; col <= rings * 2; col++)
            {
                float x = col * spacing + shift;
                float r = MathF.Sqrt(x * x + y * y);
                if (r < 1e-6f || r >= h) continue;
                float q = 1f - r / h;
                density += q * q;
            }
        }
        return density;
    }
}

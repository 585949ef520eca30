using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// Emits soft round billboard particles in a burst, at a rate, or both. Particles live in world space (they
/// stay behind when the node moves) and are simulated on the CPU in a buffer sized once by
/// <see cref="MaxParticles"/>; the presentation module steps every active emitter each frame in game time.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    // Run-time state: a copy of a playing emitter starts fresh.
    [NotCloned] private Particle[] _particles = [];
    [NotCloned] private int _count;
    [NotCloned] private float _playTime;
    [NotCloned] private float _rateCarry;
    [NotCloned] private bool _started;
    [NotCloned] private uint _rng;
    [NotCloned] private bool _burstDue;

    /// <summary>Start when the emitter is first stepped (an instantiated effect plays by itself).</summary>
    public bool PlayOnCreate { get; set; } = true;

    /// <summary>Keep emitting: bursts repeat every <see cref="Duration"/> and the rate never stops.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds of emission after <see cref="Play"/> when not looping.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles emitted at once when playing starts (and at each loop).</summary>
    public int BurstCount { get; set; } = 20;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; }

    /// <summary>Seconds a particle lives; each one varies by ±<see cref="LifetimeVariation"/> of it.</summary>
    public float Lifetime { get; set; } = 0.5f;
    public float LifetimeVariation { get; set; } = 0.25f;

    /// <summary>Diameter in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; }

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Initial speed in world units per second, varied by ±<see cref="SpeedVariation"/> of it.</summary>
    public float Speed { get; set; } = 3f;
    public float SpeedVariation { get; set; } = 0.4f;

    /// <summary>Half-angle in degrees of the cone around the node's forward (+z) that particles leave in; 180 is every direction.</summary>
    public float Spread { get; set; } = 180f;

    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; } = 4f;

    /// <summary>Velocity lost per second (0 keeps it).</summary>
    public float Drag { get; set; } = 1f;

    /// <summary>Particles start anywhere inside a sphere of this radius around the node.</summary>
    public float EmitRadius { get; set; }

    /// <summary>Glow (added to what is behind) instead of ordinary alpha blending.</summary>
    public bool Additive { get; set; }

    /// <summary>Seed mixed with the node name for the particles' randomness.</summary>
    public int Seed { get; set; }

    /// <summary>Capacity of the particle buffer; emissions beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _maxParticles = value;
        }
    }
    private int _maxParticles = 128;

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a non-looping emission is over and its particles have died.</summary>
    [field: NotCloned]
    public bool IsPlaying { get; private set; }

    /// <summary>True while new particles are still being emitted.</summary>
    [field: NotCloned]
    public bool IsEmitting { get; private set; }

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts (or restarts) emission: the burst goes out at the next step.</summary>
    public void Play()
    {
        _started = true;
        IsPlaying = true;
        IsEmitting = true;
        _playTime = 0f;
        _rateCarry = 0f;
        _burstDue = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/> removes them.</summary>
    public void Stop(bool clear = false)
    {
        _started = true;
        IsPlaying = false;
        IsEmitting = false;
        _burstDue = false;
        if (clear) _count = 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the emitter is playing.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        if (Node is null) return;
        Vec3 origin = Node.Position;
        Quat rotation = Node.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++) Spawn(origin, rotation);
    }

    /// <summary>Advances the particles by <paramref name="dt"/> seconds and emits what is due.</summary>
    public void Simulate(float dt)
    {
        if (!_started)
        {
            _started = true;
            if (PlayOnCreate) Play();
        }
        if (dt < 0f) dt = 0f;

        // Age and move the live ones, compacting the buffer in place as particles die.
        float drag = Math.Clamp(1f - Drag * dt, 0f, 1f);
        var gravity = new Vec3(0f, -Gravity * dt, 0f);
        int live = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + gravity) * drag;
            p.Position += p.Velocity * dt;
            if (live != i) _particles[live] = p;
            live++;
        }
        _count = live;

        if (IsEmitting) EmitDue(dt);
        if (IsPlaying && !IsEmitting && _count == 0) IsPlaying = false;
    }

    private void EmitDue(float dt)
    {
        if (_burstDue)
        {
            _burstDue = false;
            Emit(BurstCount);
        }
        if (Rate > 0f)
        {
            _rateCarry += Rate * dt;
            int n = (int)_rateCarry;
            _rateCarry -= n;
            if (n > 0) Emit(n);
        }
        _playTime += dt;
        if (_playTime >= Duration)
        {
            if (Loop)
            {
                _playTime -= Duration > 0f ? Duration : _playTime;
                _burstDue = BurstCount > 0;
            }
            else IsEmitting = false;
        }
    }

    // The buffer is made with the emitter (while a level loads or a pool is filled), not by its first burst.
    protected internal override void OnCreated()
    {
        if (_particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
    }

    /// <summary>Makes the particle buffer now, for an emitter on a node still switched off that will burst in play.</summary>
    public void Prepare() => EnsureBuffer();

    private void EnsureBuffer()
    {
        if (_particles.Length != _maxParticles)
        {
            var grown = new Particle[_maxParticles];
            int keep = Math.Min(_count, grown.Length);
            Array.Copy(_particles, grown, keep);
            _particles = grown;
            _count = keep;
        }
        if (_rng == 0) _rng = SeedFor(Node?.Name, Seed);
    }

    private void Spawn(Vec3 origin, Quat rotation)
    {
        ref var p = ref _particles[_count++];
        Vec3 dir = RandomDirection(Spread * MathX.Deg2Rad);
        dir = Vec3.Transform(dir, rotation);
        float speed = Speed * (1f + SpeedVariation * (Next() * 2f - 1f));
        Vec3 offset = EmitRadius > 0f ? RandomInSphere() * EmitRadius : Vec3.Zero;
        p.Position = origin + offset;
        p.Velocity = dir * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, Lifetime * (1f + LifetimeVariation * (Next() * 2f - 1f)));
        p.Random = Next();
    }

    // A direction within a cone of half-angle `spread` around +z, uniform over the cap's area.
    private Vec3 RandomDirection(float spread)
    {
        float cosMax = MathF.Cos(Math.Clamp(spread, 0f, MathF.PI));
        float cos = 1f - Next() * (1f - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = Next() * MathF.Tau;
        return new Vec3(sin * MathF.Cos(phi), sin * MathF.Sin(phi), cos);
    }

    private Vec3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var v = new Vec3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
        return Vec3.Zero;
    }

    private float Next()
    {
        // xorshift32: cheap, allocation-free and repeatable per emitter.
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private static uint SeedFor(string? name, int seed)
    {
        uint h = 2166136261;
        if (name is not null)
            foreach (char c in name) h = (h ^ c) * 16777619;
        h ^= (uint)seed * 0x9E3779B9u;
        return h == 0 ? 0x6D2B79F5u : h;
    }

    /// <summary>Colour of a particle at <paramref name="progress"/> (0..1) of its life.</summary>
    public Color ColorAt(float progress) => Color.Lerp(StartColor, EndColor, progress);

    public float SizeAt(float progress) => StartSize + (EndSize - StartSize) * progress;

    public override Aabb WorldBounds
    {
        get
        {
            var box = Aabb.Empty;
            for (int i = 0; i < _count; i++) box = box.Encapsulate(_particles[i].Position);
            return box.Expand(MathF.Max(StartSize, EndSize) * 0.5f);
        }
    }
}

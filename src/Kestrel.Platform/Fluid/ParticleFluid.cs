using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;
namespace Kestrel.Platform.Fluid;

/// <summary>
/// A body of liquid made of small particles in the plane z = 0, spawned as a triangular lattice over
/// <see cref="SpawnSize"/> (centred on the node) when the fluid first runs. Every particle has a child node
/// that follows it (tagged <see cref="ParticleTag"/>, on the fluid's layer), so other code can find, place
/// things at or switch off a particle like any object. Particles collide with the scene's colliders (on
/// layers that collide with the fluid's), push dynamic bodies, and report every contact that begins with a
/// collider, a trigger or another particle through <see cref="ContactBegan"/>, after the physics step that
/// found it. A switched-off particle (node inactive) is neither simulated, drawn nor reported.
/// </summary>
public sealed partial class ParticleFluid : Renderer
{
    private Vec2 _spawnSize = new(1f, 1f);
    private int _count;
    private float _particleRadius = 0.06f;
    private float _viscosity = 2f;
    private float _cohesion = 0.5f;
    private float _stiffness = 400f;
    private float _particleMass = 0.02f;

    /// <summary>Width and height of the area the particles start in, centred on the node.</summary>
    public Vec2 SpawnSize
    {
        get => _spawnSize;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw Bad(nameof(SpawnSize), value, "must be positive and finite");
            _spawnSize = value;
        }
    }

    /// <summary>Number of particles; 0 fills <see cref="SpawnSize"/>. More than fit stack upwards in further rows.</summary>
    public int Count
    {
        get => _count;
        set
        {
            if (value < 0 || value > MaxParticles) throw Bad(nameof(Count), value, $"must be 0 to {MaxParticles}");
            _count = value;
        }
    }

    public const int MaxParticles = 20000;

    /// <summary>Collision radius of a particle; the rest spacing is twice it.</summary>
    public float ParticleRadius
    {
        get => _particleRadius;
        set
        {
            if (!(value >= 0.005f) || !(value <= 1f)) throw Bad(nameof(ParticleRadius), value, "must be 0.005 to 1");
            _particleRadius = value;
        }
    }

    /// <summary>Tag given to every particle's node.</summary>
    public string ParticleTag { get; set; } = "Untagged";

    /// <summary>How strongly neighbours' approach is damped, per second (honey-like above 5).</summary>
    public float Viscosity
    {
        get => _viscosity;
        set
        {
            if (!(value >= 0f) || !(value <= 60f)) throw Bad(nameof(Viscosity), value, "must be 0 to 60");
            _viscosity = value;
        }
    }

    /// <summary>How strongly a thinned-out fluid pulls itself together, 0 (loose spray) to 1 (sticky blobs).</summary>
    public float Cohesion
    {
        get => _cohesion;
        set
        {
            if (!(value >= 0f) || !(value <= 1f)) throw Bad(nameof(Cohesion), value, "must be 0 to 1");
            _cohesion = value;
        }
    }

    /// <summary>Resistance to compression, per second squared; higher keeps deep pools from squashing.</summary>
    public float Stiffness
    {
        get => _stiffness;
        set
        {
            if (!(value >= 10f) || !(value <= 5000f)) throw Bad(nameof(Stiffness), value, "must be 10 to 5000");
            _stiffness = value;
        }
    }

    /// <summary>Mass of one particle in the pushes it gives bodies.</summary>
    public float ParticleMass
    {
        get => _particleMass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw Bad(nameof(ParticleMass), value, "must be positive and finite");
            _particleMass = value;
        }
    }

    /// <summary>Multiplies the physics world's gravity for the particles.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>Colour of the fluid's rim and glow.</summary>
    public Color Color { get; set; } = new(1f, 0x6A / 255f, 0f);

    /// <summary>Colour deep inside the fluid.</summary>
    public Color CoreColor { get; set; } = new(1f, 0xD0 / 255f, 0f);

    /// <summary>Radius of a particle's drawn blob in particle radii; overlapping blobs merge.</summary>
    public float BlobScale { get; set; } = 2.2f;

    /// <summary>Seed of the small jitter of the starting lattice.</summary>
    public int Seed { get; set; }

    /// <summary>Report contacts between two particles of this fluid too (they are frequent).</summary>
    public bool ReportOwnContacts { get; set; } = true;

    /// <summary>A contact of one of the particles began; raised after the physics step that found it, on the main thread.</summary>
    [field: NotCloned]
    public event FluidContactHandler? ContactBegan;

    /// <summary>The particles and their nodes have been made (once, when the fluid first runs).</summary>
    [field: NotCloned]
    public event Action<ParticleFluid>? Spawned;

    private ArgumentOutOfRangeException Bad(string name, object value, string rule) =>
        new(name, value, $"ParticleFluid.{name} on '{Node?.Path}' {rule}, got {value}.");

    protected internal override void OnEnabled() => Engine?.Fluids.Add(this);

    protected internal override void OnDisabled() => Simulation?.Remove(this);

    protected internal override void OnFirstFrame() => Spawn();

    protected internal override void OnDestroyed()
    {
        Simulation?.Remove(this);
        // Particles outlive a removed fluid component only as litter: take them along.
        var engine = Engine;
        if (engine is null) return;
        foreach (var node in _nodes)
            if (node.IsAlive && !node.IsDestroyRequested) engine.Destroy(node);
    }
}

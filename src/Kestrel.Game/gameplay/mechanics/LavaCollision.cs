/*
 * Links a ParticleFluid on the same node to the lava effects and to the bodies it touches. While
 * enabled it listens to the fluid's two events: Spawned registers the particle nodes with
 * LavaFxManager and readies the stone pool, and ContactBegan leads through OnCollision to either a
 * sensor mark or Solidify. Solidify switches the particle off and leaves a stone in its place. The
 * subscriptions made on enabling are undone on disabling, so the two must stay paired.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// On the lava fluid: a lava particle that touches a body's sensor marks the body, and one that touches water
/// cools into a stone with a puff of steam. Also hands the spawned particles to the scene's effect manager.
/// </summary>
public sealed class LavaCollision : SceneBehaviour
{
    public const string LavaTag = "Lava";
    public const string SensorTag = "LavaSensor";
    public const string WaterTag = "Water";

    private const float StoneDepth = -0.15f;

    [NotCloned] private ParticleFluid? _fluid;
    [NotCloned] private FluidContactHandler? _onContact;
    [NotCloned] private Action<ParticleFluid>? _onSpawned;
    [NotCloned] private LavaStonePool? _stones;

    protected override void OnEnabled()
    {
        _fluid = Node.GetComponent<ParticleFluid>();
        if (_fluid is null) return;
        _onContact ??= OnContact;
        _onSpawned ??= OnSpawned;
        _fluid.ContactBegan += _onContact;
        _fluid.Spawned += _onSpawned;
        // A fluid that spawned before this was enabled has its particles handed over now instead
        // of through the event.
        if (_fluid.IsSpawned) OnSpawned(_fluid);
    }

    protected override void OnDisabled()
    {
        if (_fluid is null) return;
        _fluid.ContactBegan -= _onContact;
        _fluid.Spawned -= _onSpawned;
        _fluid = null;
    }

    private void OnContact(in FluidContact contact) => OnCollision(contact.Fluid, contact.Particle, contact.Other);

    private void OnSpawned(ParticleFluid fluid)
    {
        // The manager instance is shared per thread, so the engine check keeps this from filling a
        // manager that belongs to another engine.
        if (fluid.ParticleTag != LavaTag || LavaFxManager.Instance is not { IsAlive: true } fx || !ReferenceEquals(fx.Engine, fluid.Engine)) return;
        var nodes = fluid.ParticleNodes;
        // Must come before the parts are set: it creates the slots, and SetLavaPart ignores an
        // index outside them.
        fx.SetLavaCount(nodes.Count);
        for (int i = 0; i < nodes.Count; i++) fx.SetLavaPart(i, nodes[i]);
        if (fx.LavaConfig is { Stones.Count: > 0 } config && fx.Engine is { } engine)
            (_stones ??= new LavaStonePool()).Ready(engine, config, Node.Parent, nodes.Count);
    }

    /// <summary>One of the fluid's particles began touching <paramref name="other"/>.</summary>
    public void OnCollision(ParticleFluid fluid, int particle, SceneNode other)
    {
        ArgumentNullException.ThrowIfNull(fluid);
        if (other is null) return;
        var thisParticle = fluid.GetParticleNode(particle);
        string tag = thisParticle.Tag;
        // Lava touching lava, the same tag on both sides, ends here.
        if (tag == other.Tag) return;

        if (tag == LavaTag && other.Tag == SensorTag)
            other.GetComponent<LavaSensorComponent>()?.CollisionWithLava();

        if (tag != LavaTag || other.Tag != WaterTag) return;
        Solidify(fluid, particle, thisParticle);
    }

    private void Solidify(ParticleFluid fluid, int particle, SceneNode thisParticle)
    {
        var engine = Engine;
        if (engine is null) return;
        // Taken before the particle is deactivated, because the steam and the stone are both
        // placed from it.
        var at = thisParticle.Position;
        fluid.Deactivate(particle);

        LavaConfig? config = null;
        if (LavaFxManager.Instance is { IsAlive: true } fx && ReferenceEquals(fx.Engine, engine))
        {
            fx.CallSteam(at);
            config = fx.LavaConfig;
        }

        var parent = Node.Parent;
        // The upper bound of Next is exclusive, so three stones give 0 to 2; -1 means there is no
        // config or no stone to choose.
        int kind = config is { Stones.Count: > 0 } ? engine.Random.Next(0, config.Stones.Count) : -1;
        if (kind >= 0 && config!.Stones[kind] is { } stone)
        {
            var place = new Vec3(at.X, at.Y, StoneDepth);
            var node = _stones?.Take(kind);
            // A stone the pool cannot supply is instantiated on the spot.
            if (node is null) node = engine.Instantiate(stone, place, stone.Prototype.LocalRotation, parent);
            else
            {
                node.Position = place;
                // A reused node starts again from the template's rotation, otherwise the random
                // turn below would add to the one it already had.
                node.Rotation = stone.Prototype.LocalRotation;
            }
            float degrees = engine.Random.Next(0, 360);
            // Turns the stone about the up axis by a whole number of degrees from 0 to 359; 90
            // becomes about 1.57 radians.
            node.Rotation = Quat.CreateFromAxisAngle(MathX.Up, degrees * MathX.Deg2Rad) * node.Rotation;
            node.SetActive(true);
            return;
        }

        // Reached when no stone could be chosen or the chosen entry is null: a half-size sphere
        // marks the spot, at the particle's own depth rather than StoneDepth.
        var sphere = engine.CreateNode("Sphere", parent);
        sphere.AddComponent<MeshRenderer>().Shape = PrimitiveShape.Sphere;
        sphere.Position = at;
        sphere.LocalScale *= 0.5f;
    }
}

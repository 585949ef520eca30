/*
 * Runs a small pool of fluid in a walled box and inspects the contact events it raises. Most tests
 * share a helper that subscribes a recorder before the first step, so contacts are gathered from
 * the very beginning, and then advance the scene by steps or seconds. Contacts come in two kinds,
 * particle against collider and particle against particle, and the fields of the other side are
 * filled in differently for each. The last test ignores events and looks at the force the fluid
 * exerts on a rigid body.
 */
using Kestrel.Platform.Fluid;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Fluid;

/// <summary>What a fluid reports when its particles touch colliders, triggers and each other, and what switching a particle off stops.</summary>
public sealed class FluidContactTests
{
    /// <summary>
    /// The two lists run in parallel: for each contact, InStep holds whether the engine was inside
    /// a physics step when the event was raised.
    /// </summary>
    private static (FluidScene Scene, ParticleFluid Fluid, List<FluidContact> Contacts, List<bool> InStep) Pool()
    {
        var scene = new FluidScene();
        scene.Box(halfWidth: 1f, height: 2f);
        var fluid = scene.Fluid(new Vec3(0, 0.5f, 0), new Vec2(1.8f, 0.6f), tag: "Lava");
        var contacts = new List<FluidContact>();
        var inStep = new List<bool>();
        var engine = scene.Engine;
        fluid.ContactBegan += (in FluidContact c) =>
        {
            contacts.Add(c);
            inStep.Add(engine.Time.InPhysicsStep);
        };
        return (scene, fluid, contacts, inStep);
    }

    [Fact]
    public void Contacts_name_both_sides_and_their_tags_once_per_touch()
    {
        // The sensor spans heights 0.1 to 0.3, low enough for the settled pool to cover it.
        var (scene, fluid, contacts, inStep) = Pool();
        // A small sensor in the middle of where the pool will rest.
        var sensor = scene.Wall("Sensor", new Vec3(0, 0.2f, 0), new Vec3(0.2f, 0.2f, 0.2f), tag: "LavaSensor", trigger: true);
        scene.RunSeconds(2f);
        // Marks where the contacts of the final second begin in the list, so that Skip can
        // separate them from those of the settling phase.
        int settled = contacts.Count;
        scene.RunSeconds(1f);

        Assert.All(inStep, Assert.True);
        var withSensor = contacts.Where(c => c.Other == sensor).ToList();
        Assert.NotEmpty(withSensor);
        Assert.All(withSensor, c =>
        {
            Assert.Equal("Lava", c.ParticleTag);
            Assert.Equal("LavaSensor", c.OtherTag);
            Assert.Same(fluid, c.Fluid);
            Assert.Same(fluid.GetParticleNode(c.Particle), c.ParticleNode);
            Assert.Same(sensor.GetComponent<BoxCollider>(), c.OtherCollider);
            // With a collider on the other side there is no second particle, which is expressed as
            // index -1.
            Assert.Equal(-1, c.OtherParticle);
        });
        // Resting in the sensor or on the floor, a particle does not report the same object again and again.
        var floor = scene.Engine.Find("Floor");
        var late = contacts.Skip(settled).Where(c => c.Other == floor || c.Other == sensor).ToList();
        Assert.True(late.Count < fluid.ParticleCount / 10, $"{late.Count} collider contacts began in the last second of a resting pool");
        // Takes the particle that began contact with the floor most often. A few repeats are
        // allowed because a particle may bounce while settling; Max would throw if no particle had
        // touched the floor.
        var floorReports = contacts.Where(c => c.Other == floor).GroupBy(c => c.Particle).Max(g => g.Count());
        Assert.InRange(floorReports, 1, 3);

        var pairs = contacts.Where(c => c.WithParticle).ToList();
        Assert.NotEmpty(pairs);
        Assert.All(pairs, c =>
        {
            Assert.Same(fluid, c.OtherFluid);
            Assert.Same(fluid.GetParticleNode(c.OtherParticle), c.Other);
            Assert.Equal("Lava", c.OtherTag);
            // A pair is reported from its lower index only, so one touch does not yield two
            // mirrored contacts.
            Assert.True(c.Particle < c.OtherParticle);
        });
    }

    [Fact]
    public void A_switched_off_particle_stays_put_and_reports_nothing()
    {
        var (scene, fluid, contacts, _) = Pool();
        scene.Run(1);
        // Particle 5 is switched off through the fluid and particle 9 through its node. Both
        // routes must have the same effect.
        fluid.Deactivate(5);
        var byNode = fluid.GetParticleNode(9);
        byNode.SetActive(false);
        Vec2 at5 = fluid.Positions[5], at9 = fluid.Positions[9];
        int before = fluid.LiveCount;
        // Contacts from the first step were made while both particles were still active, so they
        // are dropped.
        contacts.Clear();

        scene.RunSeconds(2f);

        Assert.False(fluid.IsParticleActive(5));
        Assert.False(fluid.IsParticleActive(9));
        Assert.False(fluid.GetParticleNode(5).ActiveSelf);
        Assert.Equal(fluid.ParticleCount - 2, fluid.LiveCount);
        Assert.True(before >= fluid.LiveCount);
        Assert.Equal(at5, fluid.Positions[5]);
        Assert.Equal(at9, fluid.Positions[9]);
        // A switched-off particle must not appear on either side, so the second index is checked
        // too, but only where the contact is between particles.
        Assert.DoesNotContain(contacts, c => c.Particle is 5 or 9 || (c.WithParticle && c.OtherParticle is 5 or 9));
        // The rest flow on through where they floated.
        Assert.Contains(contacts, c => c.WithParticle);
    }

    [Fact]
    public void A_particle_switched_off_by_a_contact_handler_reports_nothing_more()
    {
        var (scene, fluid, contacts, _) = Pool();
        // This handler is subscribed after the recording one and so runs after it: the contact is
        // stored first, then its particle is switched off in the middle of the step.
        fluid.ContactBegan += (in FluidContact c) => c.Fluid.Deactivate(c.Particle);

        scene.RunSeconds(1f);

        // Each particle reports its first contact and goes: never two contacts of one particle.
        Assert.NotEmpty(contacts);
        // Grouping uses the reporting side only. A particle can still appear several times as the
        // other side, since that does not switch it off.
        Assert.All(contacts.GroupBy(c => c.Particle), g => Assert.Single(g));
        Assert.True(fluid.LiveCount < fluid.ParticleCount);
    }

    [Fact]
    public void Fluid_pushes_a_light_body_out_of_its_way()
    {
        var scene = new FluidScene();
        scene.Box(halfWidth: 2f, height: 2f);
        var crate = scene.Engine.CreateNode("Crate");
        crate.Position = new Vec3(0.3f, 0.15f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vec3(0.3f, 0.3f, 0.3f);
        var body = crate.AddComponent<RigidBody>();
        body.Mass = 0.2f;
        // Holds the crate in the plane of the fluid: it can slide along X, move along Y and roll
        // about Z, but not drift or tip out of the plane.
        body.Constraints = RigidBodyConstraints.FreezePositionZ | RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationY;
        // A column of fluid to the left collapses and runs along the floor into the crate.
        scene.Fluid(new Vec3(-1.5f, 0.8f, 0), new Vec2(0.9f, 1.6f));

        scene.RunSeconds(2f);

        // The crate starts at 0.3, so it must have been carried more than 0.3 units to the right.
        Assert.True(crate.Position.X > 0.6f, $"the crate is at x = {crate.Position.X}");
    }
}

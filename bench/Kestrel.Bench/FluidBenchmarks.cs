using BenchmarkDotNet.Attributes;
using Kestrel.Platform.Core;
using Kestrel.Platform.Fluid;
using Kestrel.Platform.Physics;

namespace Kestrel.Bench;

/// <summary>
/// One fixed step of a particle fluid resting in an open box of static walls with a light crate in it:
/// neighbours, relaxation, collisions, contacts and the particles' nodes, single-threaded.
/// </summary>
[MemoryDiagnoser]
public class FluidBenchmarks
{
    private const float Dt = 1f / 60f;

    [Params(400, 1000)]
    public int Particles;

    private Engine _engine = null!;
    private ParticleFluid _fluid = null!;
    private int _contacts;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { LogToConsole = false });
        var runner = new HeadlessRunner(_engine);
        Wall("Floor", new Vec3(0, -0.1f, 0), new Vec3(3f, 0.2f, 2f));
        Wall("Left", new Vec3(-1.4f, 1.5f, 0), new Vec3(0.2f, 3f, 2f));
        Wall("Right", new Vec3(1.4f, 1.5f, 0), new Vec3(0.2f, 3f, 2f));
        var crate = _engine.CreateNode("Crate");
        crate.Position = new Vec3(0.6f, 0.2f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vec3(0.3f, 0.3f, 0.3f);
        crate.AddComponent<RigidBody>().Mass = 0.5f;
        var node = _engine.CreateNode("Fluid");
        node.Position = new Vec3(0, 1f, 0);
        _fluid = node.AddComponent<ParticleFluid>();
        _fluid.SpawnSize = new Vec2(2.4f, 1f);
        _fluid.ParticleRadius = 0.05f;
        _fluid.Count = Particles;
        _fluid.ContactBegan += (in FluidContact c) => _contacts++;
        runner.RunSeconds(2f);   // spawned and settled, the way a level's pool is most of the time
    }

    [Benchmark]
    public int Step()
    {
        var fluids = _engine.Fluids;
        fluids.Step(Dt);
        fluids.DeliverContacts();
        return _fluid.LiveCount + _contacts;
    }

    private void Wall(string name, Vec3 centre, Vec3 size)
    {
        var node = _engine.CreateNode(name);
        node.Position = centre;
        node.AddComponent<BoxCollider>().Size = size;
    }
}

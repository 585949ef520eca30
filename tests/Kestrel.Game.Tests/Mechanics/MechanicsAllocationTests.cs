/*
 * Guards the per-frame path of the princess, water, electricity and rope systems against heap
 * allocation. One scene gives the systems ongoing work, warms up for 60 frames and is then
 * measured in rounds by the thread's allocation counter.
 */
using Modules.Kestrel;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Mechanics;

[Collection(TimingCollection.Name)]
public sealed class MechanicsAllocationTests
{
    [Fact]
    public void Princess_water_electricity_and_rope_systems_allocate_nothing_in_steady_state()
    {
        var rig = new MechanicsRig(r => [.. r.All(), new RopeRendererSystem()]);
        rig.Ground(new Vec3(-3, 1.9f, 0));
        var grounded = rig.Princess(new Vec3(-3, 2, 0), variants: 2, tied: false);
        grounded.Entity.Get<Dead>();
        rig.Princess(new Vec3(1, -0.5f, 0), tied: false);
        rig.Shark(new Vec3(0, -0.2f, -3));
        rig.Enemy(new Vec3(-6, 0, 0));
        // 100 s outlasts the run, so the electricity stays active while measuring: at most 220
        // frames, under 4 s.
        rig.World.NewEntity().Get<Electricity>().Timer = 100f;
        rig.ElectricObject(new Vec3(5, 5, 0), 3f);

        var ropeNode = rig.Engine.CreateNode("Decor");
        ropeNode.AddComponent<PolylineRenderer>();
        var decor = ropeNode.AddComponent<RopeRenderer>();
        decor.StartPoint = rig.Engine.CreateNode("A");
        decor.EndPoint = rig.Engine.CreateNode("B");
        decor.EndPoint.Position = new Vec3(1, -3, 0);
        var entity = rig.World.NewEntity();
        ref var rope = ref entity.Get<Rope>();
        rope.LineRenderer = rig.Engine.CreateNode("Line").AddComponent<PolylineRenderer>();
        rope.RopeParts = [];
        for (int k = 0; k < 4; k++) rope.RopeParts.Add(rig.Engine.CreateNode($"P{k}").AddComponent<RopePartContainer>());

        rig.Host.Frame(60);
        // Rounds, so that a one-off lazy initialisation or tier-up does not count as steady state.
        long allocated = long.MaxValue;
        // The lowest of up to four rounds counts, and the loop stops at the first zero; one round
        // of zero is enough to pass, while a steady allocation shows in them all.
        for (int round = 0; round < 4 && allocated != 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Frame(40);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // Confirms that the dead princess did turn into a ragdoll, so zero was not measured on an
        // idle scene.
        Assert.True(grounded.IsRagdoll);
    }
}

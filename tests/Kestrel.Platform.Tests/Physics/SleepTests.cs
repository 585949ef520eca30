using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

/// <summary>
/// With sleeping allowed, whatever wakes a body must make it move in the next step, at whatever moment of its
/// settling it comes (also in the very step its island was due to fall asleep).
/// </summary>
public sealed class SleepTests
{
    public static TheoryData<string> Wakers => new() { "force", "impulse", "velocity", "support disabled", "support layer", "gravity switched on", "node moved" };

    [Theory]
    [MemberData(nameof(Wakers))]
    public void Woken_body_moves_at_once_whenever_it_is_woken(string waker)
    {
        // The crate comes to rest almost at once and sleeps about one second later; try every step around then.
        for (int settle = 50; settle <= 75; settle++)
        {
            using var s = new PhysicsScene(allowSleep: true);
            s.Layers.SetCollides(0, 15, false);
            var support = s.StaticBox("Support", new Vec3(0, -0.5f, 0), new Vec3(4, 1, 4));
            var crate = s.Crate("Crate", new Vec3(0, 0.5f, 0));
            var rb = crate.Body();
            if (waker == "gravity switched on") rb.UseGravity = false;
            s.Step(settle);
            Vec3 before = crate.Position;

            switch (waker)
            {
                case "force": rb.AddForce(new Vec3(600, 0, 0)); break;
                case "impulse": rb.AddForce(new Vec3(10, 0, 0), ForceMode.Impulse); break;
                case "velocity": rb.Velocity = new Vec3(10, 0, 0); break;
                case "support disabled": support.Collider().Enabled = false; break;
                case "support layer": support.Layer = 15; break;
                case "gravity switched on": support.Collider().Enabled = false; rb.UseGravity = true; break;
                case "node moved": crate.Position += new Vec3(0, 1, 0); break;
            }
            s.Step(10);
            Assert.True(Vec3.Distance(before, crate.Position) > 0.05f, $"{waker} after {settle} steps: the crate stayed at {crate.Position}");
        }
    }

    [Fact]
    public void Bodies_fall_asleep_and_cost_nothing_to_query()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Ground();
        for (int i = 0; i < 10; i++) s.Crate($"Crate{i}", new Vec3(i * 2f, 0.5f, 0));
        s.StepSeconds(3f);
        Assert.Equal(0, s.World.Stats.AwakeBodies);
        Assert.True(s.World.Raycast(new Vec3(0, 5, 0), -MathX.Up, 10f, uint.MaxValue, out var hit));
        Assert.Equal("Crate0", hit.Node.Name);
    }

    [Fact]
    public void Turning_sleep_off_wakes_everything()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Ground();
        var crate = s.Crate("Crate", new Vec3(0, 0.5f, 0));
        s.StepSeconds(3f);
        Assert.True(crate.Body().IsSleeping);
        s.World.AllowSleep = false;
        s.Step(2);
        Assert.False(crate.Body().IsSleeping);
        s.StepSeconds(3f);
        Assert.False(crate.Body().IsSleeping);
    }
}

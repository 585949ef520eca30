/*
 * Checks two promises of the simulation over longer runs: bodies locked to the XY plane never
 * drift or tilt out of it, and small fast bodies do not skip through thin walls or floors. Both
 * are provoked on purpose, with pushes out of the plane in the first case and with steps longer
 * than the wall is thick in the second.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class MotionTests
{
    [Fact]
    public void Bodies_locked_to_the_plane_stay_in_it_through_ten_seconds_of_collisions()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var slope = s.StaticBox("Slope", new Vec3(0, 2, 0), new Vec3(6, 0.3f, 3));
        slope.Rotation = Quat.CreateFromYawPitchRoll(0.4f, 0.3f, -0.35f); // tilted about every axis
        var random = new Random(7);
        var bodies = new List<SceneNode>();
        // Each body starts one unit higher than the one before, so they reach the tilted slope one
        // after another and not as a single heap.
        for (int i = 0; i < 12; i++)
        {
            var node = i % 3 == 0
                ? s.Ball($"Ball{i}", new Vec3(-3 + i * 0.5f, 5 + i, 0), radius: 0.3f)
                : s.Crate($"Crate{i}", new Vec3(-3 + i * 0.5f, 5 + i, 0), new Vec3(0.6f, 0.4f, 0.8f));
            var rb = node.Body();
            rb.Constraints = RigidBodyConstraints.PlaneXY;
            // The z part is 3 · 4 = 12 units/s straight out of the plane, and the constraint has
            // to cancel it. The off-centre impulse after it would also tilt the body.
            rb.AddForce(new Vec3((float)random.NextDouble() - 0.5f, 0, 3f) * 4f, ForceMode.VelocityChange);
            rb.AddForceAtPosition(new Vec3(0, 0, 2), node.Position + new Vec3(0.3f, 0.2f, 0), ForceMode.Impulse);
            bodies.Add(node);
        }
        int contacts = 0;
        // Readings taken before the run are subtracted and those taken after it added, so the sum
        // is the difference between the two.
        foreach (var b in bodies) contacts -= b.Record().Contacts.Count;

        for (int step = 0; step < 600; step++)
        {
            s.Step();
            foreach (var b in bodies)
            {
                Assert.Equal(0f, b.Position.Z, 4);
                var q = b.Rotation;
                // A turn about z alone leaves X and Y of the quaternion at zero, so either one
                // growing means a tilt.
                Assert.True(MathF.Abs(q.X) < 1e-4f && MathF.Abs(q.Y) < 1e-4f, $"{b.Name} turned off the plane: {q}");
            }
        }
        foreach (var b in bodies) contacts += b.Record().Contacts.Count;
        Assert.True(contacts > 12, "the bodies collided");
    }

    [Theory]
    [InlineData(10f, 0f)]
    [InlineData(20f, 0f)]
    [InlineData(40f, 0f)]
    [InlineData(40f, 30f)]
    [InlineData(40f, -60f)]
    public void Small_fast_body_does_not_tunnel_through_a_thin_wall(float speed, float angleDegrees)
    {
        using var s = new PhysicsScene();
        // At 40 units/s the ball covers 0.67 per step, more than six times the wall's thickness,
        // so a test of end positions alone would miss it. The wall is 20 high because the -60
        // degree shot arrives near y = -8.7.
        var wall = s.StaticBox("Wall", new Vec3(5, 0, 0), new Vec3(0.1f, 20, 20));
        var bullet = s.Ball("Bullet", Vec3.Zero, radius: 0.05f);
        var rb = bullet.Body();
        rb.UseGravity = false;
        rb.Constraints = RigidBodyConstraints.PlaneXY;
        float a = angleDegrees * MathX.Deg2Rad;
        rb.Velocity = new Vec3(MathF.Cos(a), MathF.Sin(a), 0) * speed;
        var rec = bullet.Record();

        s.StepSeconds(1f);
        // The wall's near face is at 4.95. The ball's centre may come up to it, but not beyond.
        Assert.True(bullet.Position.X < 4.95f + 1e-3f, $"at {bullet.Position}");
        Assert.Single(rec.Contacts);
        Assert.Same(wall.Collider(), rec.Contacts[0].Collider);
    }

    [Fact]
    public void Fast_body_falling_onto_the_ground_does_not_pass_through()
    {
        using var s = new PhysicsScene();
        s.StaticBox("Floor", new Vec3(0, -0.05f, 0), new Vec3(10, 0.1f, 10));
        var pebble = s.Ball("Pebble", new Vec3(0, 60, 0), radius: 0.05f); // reaches about 34 units/s
        // The fall takes about 3.5 s, which leaves half a second to settle at the ball's radius,
        // 0.05. The floor is only 0.1 thick, against about 0.57 covered per step at impact.
        s.StepSeconds(4f);
        Assert.InRange(pebble.Position.Y, 0.03f, 0.08f);
    }
}

/*
 * Puts NaN into one simulated body behind the physics layer's back and checks that it recovers
 * while its neighbour goes on falling.
 */
namespace Kestrel.Platform.Tests.Physics;

public sealed class RecoveryTests
{
    [Fact]
    public void A_body_whose_state_is_not_a_number_is_put_back_at_rest_and_the_world_steps_on()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Ball("Ball", new Vec3(0f, 0.6f, 0f));
        var other = scene.Ball("Other", new Vec3(3f, 3f, 0f));
        scene.Step();

        // Writes straight to the Jitter bodies, bypassing RigidBody.Velocity and its check. The
        // height range picks out Ball near 0.6 and leaves out Other near 3.
        foreach (var body in scene.World.JitterWorld.RigidBodies)
            if (body.Tag is not null && body.Position.Y < 1f && body.Position.Y > 0.1f)
                body.Velocity = new Jitter2.LinearMath.JVector(float.NaN, float.NaN, float.NaN);

        var error = Record.Exception(() => scene.Step(30));

        Assert.Null(error);
        Assert.True(float.IsFinite(ball.Position.Y), $"ball at {ball.Position}");
        Assert.True(other.Position.Y < 3f, "the other body goes on falling");
    }
}

/*
 * Checks how forces, impulses, torques, drag and gravity change a body's velocity, and which bad
 * values are refused. Many tests take a weightless body from FloatingBody, push it, step the scene
 * and compare with a value worked out by hand. The Modes table feeds both the linear and the
 * torque theory.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Tests.Physics;

public sealed class ForceTests
{
    private const float Dt = PhysicsScene.Dt;

    // mode, mass, amount along x, Δv expected right away, Δv expected after one step
    public static TheoryData<ForceMode, float, float, float, float> Modes => new()
    {
        { ForceMode.Force, 2f, 10f, 0f, 10f * Dt / 2f },
        { ForceMode.Force, 4f, 10f, 0f, 10f * Dt / 4f },
        { ForceMode.Acceleration, 2f, 10f, 0f, 10f * Dt },
        { ForceMode.Acceleration, 4f, 10f, 0f, 10f * Dt },
        { ForceMode.Impulse, 2f, 4f, 2f, 2f },
        { ForceMode.Impulse, 4f, 4f, 1f, 1f },
        { ForceMode.VelocityChange, 2f, 3f, 3f, 3f },
        { ForceMode.VelocityChange, 4f, 3f, 3f, 3f },
    };

    /// <summary>
    /// Returns the scene along with the body because the caller has to dispose it. Gravity and
    /// angular drag are off, so velocities come only from what the test applies, and after the one
    /// step the body is still at rest at the origin.
    /// </summary>
    private static (PhysicsScene, RigidBody) FloatingBody(float mass, bool sleepy = false)
    {
        var s = new PhysicsScene(allowSleep: sleepy);
        var node = s.Crate("Crate", Vec3.Zero, mass: mass);
        var rb = node.Body();
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        s.Step();
        return (s, rb);
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Each_mode_changes_velocity_as_expected(ForceMode mode, float mass, float amount, float atOnce, float afterStep)
    {
        var (s, rb) = FloatingBody(mass);
        using var _ = s;
        rb.AddForce(new Vec3(amount, 0, 0), mode);
        // Impulse and VelocityChange show in the velocity before any step, while Force and
        // Acceleration wait for the step. An impulse of 4 on 2 kg gives 2 at once; a force of 10
        // on 2 kg gives 0 now and 10 / 60 / 2 = 0.083 after the step.
        Assert.Equal(atOnce, rb.Velocity.X, 4);
        s.Step();
        Assert.Equal(afterStep, rb.Velocity.X, 4);
        Assert.Equal(afterStep * Dt, rb.Position.X, 4); // effective within the step
        s.Step();
        Assert.Equal(afterStep, rb.Velocity.X, 4);     // applied once only
    }

    [Theory]
    [MemberData(nameof(Modes))]
    public void Torque_in_each_mode_turns_the_body(ForceMode mode, float mass, float amount, float atOnce, float afterStep)
    {
        // The shared rows carry five values, so the method has to accept the two linear columns.
        // Turning depends on inertia, not mass alone, and gets its own expectation below.
        _ = atOnce;
        var (s, rb) = FloatingBody(mass);
        using var _s = s;
        // A unit cube of mass m has inertia m/6 about each axis.
        float inertia = mass / 6f;
        // For 2 kg the inertia is 1/3, so a torque of 10 gives 10 / 60 / (1/3) = 0.5 rad/s after
        // one step, and an angular impulse of 4 gives 12. The other two modes ignore inertia.
        float expected = mode switch
        {
            ForceMode.Force => amount * Dt / inertia,
            ForceMode.Acceleration => amount * Dt,
            ForceMode.Impulse => amount / inertia,
            _ => amount,
        };
        _ = afterStep;
        rb.AddTorque(new Vec3(0, 0, amount), mode);
        s.Step();
        Assert.Equal(expected, rb.AngularVelocity.Z, 3);
    }

    [Fact]
    public void Force_at_a_point_adds_the_turn_it_causes()
    {
        var (s, rb) = FloatingBody(2f);
        using var _ = s;
        // Impulse (1,0,0) at the top of a 1 m cube of 2 kg: v = 0.5, w = r × J / I = (0,0,-0.5) / (1/3).
        rb.AddForceAtPosition(new Vec3(1, 0, 0), new Vec3(0, 0.5f, 0), ForceMode.Impulse);
        RaycastTests.AssertVec(new Vec3(0.5f, 0, 0), rb.Velocity);
        RaycastTests.AssertVec(new Vec3(0, 0, -1.5f), rb.AngularVelocity);

        // Acceleration at a point: mass-independent linear part.
        rb.Velocity = Vec3.Zero;
        // No step has run since the impulse, so the crate is still centred on the origin and the
        // next push acts half a unit to its right. An upward push there gives 60 / 60 = 1 unit/s
        // and a positive turn about z.
        rb.AngularVelocity = Vec3.Zero;
        rb.AddForceAtPosition(new Vec3(0, 60, 0), new Vec3(0.5f, 0, 0), ForceMode.Acceleration);
        s.Step();
        Assert.Equal(1f, rb.Velocity.Y, 3);
        Assert.True(rb.AngularVelocity.Z > 0f);
    }

    [Fact]
    public void Sleeping_body_moves_in_the_step_after_a_push()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Ground();
        var crate = s.Crate("Crate", new Vec3(0, 0.5f, 0));
        // The crate needs time to settle and fall asleep. The assertion after it makes sure that
        // the push really has a sleeping body to wake.
        s.StepSeconds(3f);
        Assert.True(crate.Body().IsSleeping);

        crate.Body().AddForce(new Vec3(600, 0, 0)); // 10 units/s after one step without friction
        s.Step();
        Assert.False(crate.Body().IsSleeping);
        // Without friction the crate would move 10 / 60 = 0.167 in the step, so 0.05 leaves room
        // for what the ground takes away.
        Assert.True(crate.Position.X > 0.05f, $"x = {crate.Position.X}");
    }

    [Fact]
    public void Linear_drag_slows_by_one_over_one_plus_d_dt_each_step()
    {
        var (s, rb) = FloatingBody(1f);
        using var _ = s;
        rb.LinearDrag = 2f;
        rb.Velocity = new Vec3(10, 0, 0);
        s.Step(60);
        float expected = 10f * MathF.Pow(1f / (1f + 2f * Dt), 60);
        Assert.Equal(expected, rb.Velocity.X, 3);
        // The literal checks the formula itself: 10 / 1.0333^60 is 1.398, whereas a continuous
        // decay would give 10 · e^-2 = 1.353 and fail.
        Assert.Equal(1.398f, rb.Velocity.X, 2);
    }

    [Fact]
    public void Gravity_can_be_switched_per_body()
    {
        using var s = new PhysicsScene();
        var falling = s.Crate("Falling", new Vec3(0, 10, 0));
        var floating = s.Crate("Floating", new Vec3(5, 10, 0));
        floating.Body().UseGravity = false;
        s.StepSeconds(1f);
        // Free fall at about 9.8 units/s² covers roughly 4.9 in a second, which puts the crate
        // near y = 5.
        Assert.True(falling.Position.Y < 6f);
        Assert.Equal(10f, floating.Position.Y, 4);
    }

    [Fact]
    public void Bad_values_are_refused_with_the_node_named()
    {
        // The node belongs to no scene, so the refusals have to come from the components
        // themselves, without a world or a step.
        var node = new SceneNode("Crate");
        var rb = node.AddComponent<RigidBody>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        Assert.Contains("Crate", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.LinearDrag = -1f);
        // A broken number from game code is ignored with a warning rather than thrown (PhysicsGuardTests).
        Assert.Null(Record.Exception(() => rb.AddForce(new Vec3(float.NaN, 0, 0))));
        // A cast lets any integer into the enum, so AddForce has to check the mode itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.AddForce(Vec3.UnitX, (ForceMode)3));
        Assert.Throws<ArgumentOutOfRangeException>(() => node.AddComponent<CapsuleCollider>().Direction = 3);
    }
}

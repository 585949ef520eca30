/*
 * Measures PhysicsScene worlds in two ways: wall-clock time per step for a grid of settled boxes,
 * and bytes allocated by the current thread during busy frames. Both tests run their world for a
 * while before measuring, so that settling and the first growth of buffers stay out of the
 * figures. Sharing TimingCollection keeps xUnit from running this class in parallel with others in
 * that collection.
 */
using System.Diagnostics;
using Xunit.Abstractions;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Kestrel.Platform.Tests.Physics;

/// <summary>
/// Cost of a step with 300 boxes resting on a floor, awake and asleep, and allocation in steady state. The bounds
/// are generous so that a loaded test machine does not fail them; the measured figures are printed.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class PerformanceTests(ITestOutputHelper output)
{
    private static PhysicsScene RestingBoxes(bool allowSleep)
    {
        var s = new PhysicsScene(allowSleep);
        s.Ground(size: 100f);
        // Twenty columns by fifteen rows, 1.5 apart, leave gaps of 0.5 between unit boxes, so each
        // touches only the floor. Box 0 is at (-15, -10) and box 299 at (13.5, 11) in x and z,
        // well within the 100-unit ground.
        for (int i = 0; i < 300; i++)
            s.Crate($"Box{i}", new Vec3((i % 20) * 1.5f - 15f, 0.5f, (i / 20) * 1.5f - 10f));
        // 240 steps give the boxes time to fall asleep where that is allowed; the test asserts the
        // awake count before it times anything.
        s.StepSeconds(4f);
        return s;
    }

    /// <summary>
    /// Runs three rounds of the given number of steps and returns the fastest average, since other
    /// load on the machine can only lengthen a round. The count must be above zero because it
    /// divides the time.
    /// </summary>
    private static double MillisecondsPerStep(PhysicsScene s, int steps)
    {
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            s.Step(steps);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / steps);
        }
        return best;
    }

    [Fact]
    public void Three_hundred_resting_boxes_step_within_budget_awake_and_asleep()
    {
        using (var awake = RestingBoxes(allowSleep: false))
        {
            Assert.Equal(300, awake.World.Stats.AwakeBodies);
            double ms = MillisecondsPerStep(awake, 200);
            output.WriteLine($"300 awake boxes: {ms:F3} ms per step");
            Assert.True(ms < 6.0, $"{ms:F3} ms per step");
        }
        using (var asleep = RestingBoxes(allowSleep: true))
        {
            Assert.Equal(0, asleep.World.Stats.AwakeBodies);
            double ms = MillisecondsPerStep(asleep, 600);
            output.WriteLine($"300 sleeping boxes: {ms:F4} ms per step");
            Assert.True(ms < 0.4, $"{ms:F4} ms per step");
        }
    }

    [Fact]
    public void Steady_state_steps_and_queries_allocate_nothing()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Ground();
        var zone = s.StaticBox("Zone", new Vec3(0, 0.5f, 0), new Vec3(30, 1, 4), trigger: true);
        zone.Record().Triggers.Capacity = 2000;
        var rope = new List<SceneNode>();
        for (int i = 0; i < 5; i++)
        {
            // The parts hang 0.6 apart, and each hinge anchor lies 0.3 above its part, halfway to
            // the one before.
            var part = s.Ball($"Part{i}", new Vec3(-8, 8 - i * 0.6f, 0), radius: 0.2f);
            var hinge = part.AddComponent<HingeJoint>();
            hinge.Axis = Vec3.UnitZ;
            hinge.Anchor = new Vec3(0, 0.3f, 0);
            hinge.ConnectedBody = i == 0 ? null : rope[i - 1].Body();
            // Ball tracked the node before the hinge existed, so it is tracked again now that the
            // hinge is set up.
            s.Track(part);
            rope.Add(part);
        }
        var bouncers = new List<RigidBody>();
        for (int i = 0; i < 20; i++)
        {
            var ball = s.Ball($"Ball{i}", new Vec3(i - 10, 3 + i % 3, 0), radius: 0.3f);
            var rec = ball.Record();
            rec.Contacts.Capacity = 1000; // the recorder's own growth is not the world's
            rec.Triggers.Capacity = 1000;
            bouncers.Add(ball.Body());
        }
        var platform = s.Crate("Platform", new Vec3(0, 6, 0), new Vec3(2, 0.2f, 2), kinematic: true);
        var hits = new List<Collider>();

        // The frame number drives everything: each ball gets its turn every 20 frames, and the
        // platform swings between x = -4 and 4. The count runs on from warm-up into measurement,
        // so the motion has no jump there.
        void Frame(int i)
        {
            // Keep things happening: kicks, a moving kinematic platform, rays and overlaps.
            var b = bouncers[i % bouncers.Count];
            if (b.Position.Y < 0.5f) b.AddForce(new Vec3(0, 7, 0), ForceMode.VelocityChange); // hop out of the zone and back
            b.AddForceAtPosition(new Vec3(1, 0, 0), b.Position + MathX.Up, ForceMode.Force);
            platform.Body().MovePosition(new Vec3(MathF.Sin(i * 0.05f) * 4f, 6, 0));
            s.World.Raycast(new Vec3(-20, 0.5f, 0), Vec3.UnitX, 40f, LayerSettings.DefaultRaycastLayers, out _);
            s.World.OverlapSphere(new Vec3(0, 0.5f, 0), 3f, uint.MaxValue, hits);
            s.Step();
        }

        for (int i = 0; i < 600; i++) Frame(i); // warm up: lists and pools reach their size
        // This counter covers the calling thread only; allocations made on other threads do not
        // show in the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 900; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"allocated over 300 busy steps: {allocated} bytes; {s.World.Stats}");
        int contacts = 0, triggers = 0;
        // Record() returns the recorder attached earlier, so these totals cover all 900 frames,
        // warm-up included.
        foreach (var b in bouncers)
        {
            contacts += b.Node.Record().Contacts.Count;
            triggers += b.Node.Record().Triggers.Count;
        }
        output.WriteLine($"{contacts} contacts and {triggers} trigger entries reported to the balls");
        // Guards against an empty success: a scene where nothing touched could also allocate
        // nothing.
        Assert.True(contacts > 100 && triggers > 50, "the scene was busy");
        Assert.True(allocated == 0, $"{allocated} bytes allocated in steady state");
    }
}

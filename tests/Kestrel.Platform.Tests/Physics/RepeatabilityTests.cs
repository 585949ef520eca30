using Kestrel.Platform.Core;

namespace Kestrel.Platform.Tests.Physics;

/// <summary>
/// A scene steps the same way, down to the bytes each step allocates, whatever worlds were built before it
/// in the process: balls dropped one after another onto a floor and a row of crates, contacts appearing step
/// by step.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class RepeatabilityTests
{
    private const int Steps = 150;
    private const long NoCollectionBytes = 16 << 20;

    [Fact]
    public void The_same_scene_allocates_the_same_bytes_step_for_step_after_any_other_worlds()
    {
        Play(); // what the process makes once, on the first world it steps
        var first = Play();
        for (int earlier = 1; earlier <= 6; earlier++)
        {
            BuildAndDrop(earlier);
            var again = Play();
            // From the second step: the first makes the world's per-thread storage, whose cost depends on
            // what other threads hold at the time.
            int same = 1 + first.Skip(1).Zip(again.Skip(1)).TakeWhile(p => p.First == p.Second).Count();
            if (same < Steps) Assert.Fail($"after a world of {earlier} bodies, step {same + 1} allocated {again[same]} B instead of {first[same]} B");
        }
    }

    private static long[] Play()
    {
        using var s = new PhysicsScene(allowSleep: true);
        s.Ground();
        for (int i = 0; i < 5; i++) s.Crate($"Crate{i}", new Vec3(i * 1.2f - 2.4f, 0.5f, 0));
        for (int i = 0; i < 8; i++) s.Ball($"Ball{i}", new Vec3(i * 0.6f - 2.1f, 2f + i * 0.7f, 0.1f * i), radius: 0.3f);
        var bytes = new long[Steps];
        // No collection while it plays: one set off mid-run by what earlier tests left running drops caches
        // the runtime keeps, and remaking them counts against whichever step follows (seen in ~4 of 10 full runs).
        GC.Collect();
        GC.WaitForPendingFinalizers();
        bool noCollection = GC.TryStartNoGCRegion(NoCollectionBytes);
        try
        {
            for (int i = 0; i < Steps; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                s.Step();
                bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        finally
        {
            if (noCollection && System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
        }
        return bytes;
    }

    // Another world, whose bodies and shapes take ids from the same counter as every world's.
    private static void BuildAndDrop(int bodies)
    {
        using var s = new PhysicsScene();
        for (int i = 0; i < bodies; i++) s.Ball($"Other{i}", new Vec3(i, 1, 0));
        s.Step();
    }
}

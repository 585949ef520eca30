using Kestrel.Platform.Core;

namespace Kestrel.Platform.Tests.Physics;

/// <summary>
/// The physics library makes some scratch per thread the first time a thread needs it (~38 KB for the deep
/// contact test). A world prepared on the thread that steps it has made it there, so play on a thread that
/// no warm-up ever ran on meets none of it.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class ThreadScratchTests
{
    [Fact]
    public void A_world_prepared_on_a_fresh_thread_steps_its_first_deep_contacts_without_allocating()
    {
        long[] steps = [];
        var thread = new Thread(() =>
        {
            using var s = new PhysicsScene();
            s.Ground();
            // Dropped from just above, so that they first meet, and sink in, after the world was prepared.
            for (int i = 0; i < 3; i++) s.Crate($"Crate{i}", new Vec3(i * 1.5f - 1.5f, 0.6f, 0));
            s.Ball("Ball", new Vec3(0.2f, 1.8f, 0), radius: 0.3f);
            s.Step();
            s.World.Prepare();
            steps = new long[60];
            for (int i = 0; i < steps.Length; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                s.Step();
                steps[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
        });
        thread.Start();
        thread.Join();

        // A moving body's own contact set may still grow by a few hundred bytes; the scratch was ~38 KB.
        Assert.All(steps, bytes => Assert.InRange(bytes, 0, 1024));
    }
}

using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// A death allocates nothing: the frame a body dies in (it goes limp, its trigger colliders turn solid) and the
/// frames after it, in which a blast's torn limbs join the world with their own bodies and shapes, played
/// through the saved solutions of a level won by a bullet and of two won by bombs that tear bodies apart.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class DeathAllocationPlaytests
{
    // The frame of the death and the two after it, where its bodies and shapes reach the physics.
    private const int FramesPerDeath = 3;

    [Theory]
    [InlineData("levels/level_000")]
    [InlineData("levels/level_004")]
    [InlineData("levels/level_006")]
    public void The_frames_of_a_death_allocate_nothing(string level)
    {
        var shots = SavedSolution.Of(level);
        var first = Play(level, shots);
        var second = Play(level, shots);
        Assert.Equal(first.Bytes.Count, second.Bytes.Count);
        Assert.True(first.Deaths.Count > 0, $"{level}: the saved solution killed no one");

        var allocating = new List<string>();
        foreach (int death in first.Deaths)
            for (int i = death; i < Math.Min(death + FramesPerDeath, first.Bytes.Count); i++)
            {
                // The smaller of the two runs: the physics library now and then grows a shared store in one only.
                long bytes = Math.Min(first.Bytes[i], second.Bytes[i]);
                if (bytes > 0) allocating.Add($"frame {i + 1}: {bytes} B");
            }
        Assert.True(allocating.Count == 0, $"{level}: deaths in frames {string.Join(", ", first.Deaths.Select(d => d + 1))}; allocated in {string.Join(", ", allocating)}");
    }

    private static Frames Play(string level, Shot[] shots)
    {
        var run = new GameSession(new SessionOptions { ContentRoot = RepositoryContent.Root }).Open(level);
        var frames = new Frames(run.World!.GetFilter<Filter<DestroyedDummyTag>>());
        run.FrameSink = frames;
        run.TapToStart();
        run.Play(shots);
        Assert.True(run.Finish().Cleared, $"{level}: the saved solution did not win");
        run.FrameSink = null;
        return frames;
    }

    private sealed class Frames(Filter<DestroyedDummyTag> dead) : IFrameSink
    {
        private int _dead;

        public List<long> Bytes { get; } = new(4096);
        public List<int> Deaths { get; } = new(16);

        public void Frame(long ticks, long allocatedBytes, bool loading)
        {
            if (loading) return;
            int now = dead.GetEntitiesCount();
            if (now > _dead) Deaths.Add(Bytes.Count);
            _dead = now;
            Bytes.Add(allocatedBytes);
        }
    }
}

using Kestrel.Harness;
using Kestrel.Platform.Audio;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>Shots, holes and effects are reused from pools: a reused bullet is a fresh one, and an attempt allocates little.</summary>
public sealed class ShotPoolingPlaytests
{
    public static TheoryData<string> ShippedLevels() =>
        ["levels/princess_000", "levels/level_000", "levels/level_001", "levels/level_002", "levels/princess_001",
         "levels/level_003", "levels/level_004", "levels/level_005", "levels/level_006"];

    // Reached with shots, holes and effects pooled and their records reserved; what remains is the round's
    // screens (their slide-in and star pops now too), the event dispatcher and the first frame after a level
    // is built (see the bench's stderr). Level 4 is the highest at 400-420 B.
    private const double MaxBytesPerFrame = 450;
    // Bullets and holes are bound once before play and topped up for each level, rope pieces' lists and the
    // fading copies are made while the level loads: shots, ricochets, hits, kills and cuts allocate nothing.
    private const long MaxShotSystemBytes = 0;
    private static readonly string[] ShotSystems =
        ["BulletSpawner", "RicochetSystem", "BulletCollisionRaycaster", "BulletStuckSystem", "PrincessHitProcessing", "DummyHitProcessing",
         "DummyDestructor", "RopeCutSystem", "SplashSystem", "EventSoundSystem", "GoingRedSystem"];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_whole_attempt_allocates_within_the_bound(string level)
    {
        var probe = new SystemAllocationProbe();
        var bench = new LevelBench(measuredFrames: 600) { Probe = probe };
        var result = bench.Measure(level);
        Assert.True(result.BytesPerFrame <= MaxBytesPerFrame, $"{result.Line}: over {MaxBytesPerFrame} B/frame");
        var named = probe.Allocations.Where(kv => ShotSystems.Any(s => kv.Key.EndsWith("/" + s, StringComparison.Ordinal))).ToList();
        long shots = named.Sum(kv => kv.Value);
        Assert.True(shots <= MaxShotSystemBytes, $"{level}: shot and hit systems allocated {shots} B: " + string.Join(", ", named.Select(kv => $"{kv.Key} {kv.Value} B")));
    }

    [Fact]
    public void A_reused_bullet_starts_as_a_fresh_one()
    {
        var run = new GameSession().Open("levels/level_000");
        run.ReachStartScreen();
        run.TapToStart();
        Assert.True(run.RunUntil(r => r.Probe is { Playing: true }, 240));
        Assert.True(run.Fire(new Shot(150, 60))); // away from the targets, so the bullet dies in the air and goes back
        var bullet = FindBullet(run.Engine);
        var pool = bullet.Pool!;
        var template = pool.Template;
        Assert.Equal(0, pool.Built - pool.IdleCount - 1); // bullets are built before play
        var proto = template.Prototype;
        run.Step();
        run.Step();
        // In flight the spinner turns; when it goes back, all of it comes back as authored.
        var spinner = bullet.Find("Spinner")!;
        Assert.NotEqual(proto.Find("Spinner")!.LocalRotation, spinner.LocalRotation);
        run.Settle();
        Assert.True(run.RunUntil(r => r.Probe is { Playing: true }, 240));

        Assert.True(run.Fire(new Shot(-140, -50)));
        var again = FindBullet(run.Engine);
        Assert.Same(bullet, again);
        Assert.Null(again.Parent);
        for (int i = 0; i < proto.ChildCount; i++)
        {
            var (authored, reused) = (proto.GetChild(i), again.GetChild(i));
            Assert.Equal(authored.Name, reused.Name);
            Assert.Equal(authored.ActiveSelf, reused.ActiveSelf);
            Assert.Equal(authored.LocalPosition, reused.LocalPosition);
            Assert.Equal(authored.LocalScale, reused.LocalScale);
            if (reused.GetComponent<ParticleEmitter>() is { } emitter) Assert.Equal(0, emitter.ParticleCount);
        }
        Assert.Equal(1, again.GetComponent<AudioSource>()!.TakeRequests().Plays);
    }

    private static SceneNode FindBullet(Engine engine)
    {
        foreach (var root in engine.Roots)
            if (root.Name == "Projectile" && root.IsPooled && root.ActiveInHierarchy) return root;
        throw new InvalidOperationException("No bullet in flight.");
    }
}

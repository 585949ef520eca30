using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.URenderer;
using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The dotted aim line tells the truth in every shipped level: aimed as a player aims (press, drag, hold,
/// let go), the bullet leaves where the dots begin and flies along them until it strikes something.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class AimLineTests
{
    private const float Dt = 1f / 60f;      // the window's frame; the line is integrated at the same rate
    private const float Tolerance = 0.05f;
    private const int FlightFrames = 60;    // one second of flight is watched
    private const int DragFrames = 3;
    private const int SettledFrames = 12;   // the arm takes 0.15 s to come up into the aim

    /// <summary>
    /// Drags (pixels of the 1280x720 screen, y up; the bullet flies away from the drag) and how many frames
    /// the full aim is held before letting go: long enough for the arm to settle, or released at once while
    /// it is still coming up.
    /// </summary>
    private static readonly (string Name, Shot Drag, int Hold)[] Aims =
    [
        ("flat", new Shot(-220, 0), 15),
        ("steep", new Shot(-50, -230), 15),
        ("backward over the shoulder", new Shot(90, -230), 15),
        ("down at the floor", new Shot(-220, 80), 15),
        ("short and quick", new Shot(-45, -35), 1),
        ("steep and quick", new Shot(-30, -200), 0),
    ];

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var engine = new Engine(new EngineOptions { ContentRoot = RepositoryContent.Root, ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly] });
        foreach (var key in engine.Content!.Load<LevelsCollection>(LevelList.Key).Levels) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bullet_flies_along_the_dots(string level)
    {
        var session = new GameSession(new SessionOptions { FrameTime = Dt });
        var failures = new List<string>();
        foreach (var (name, drag, hold) in Aims)
        {
            // Each shot on a fresh level: an earlier one may have ended the round or still be flying.
            var run = session.Open(level);
            run.TapToStart();
            // A level seen in a mirror is aimed with the drags turned round, so that each shot goes as elsewhere.
            var shot = run.World!.GetFilter<Filter<Modules.Kestrel.Systems.IsMirroredTag>>().IsEmpty() ? drag : new Shot(-drag.Dx, drag.Dy);
            if (Check(run, shot, hold) is { } failure) failures.Add($"{name} {shot}: {failure}");
        }
        Assert.True(failures.Count == 0, $"{level}:\n" + string.Join("\n", failures));
    }

    /// <summary>One aimed shot; null when the bullet kept to the line, else what went wrong.</summary>
    private static string? Check(LevelRun run, Shot drag, int hold)
    {
        var world = run.World!;
        var aiming = world.GetFilter<Filter<AimingTarget, Aiming, LineRendererComponent>>();
        var busy = world.GetFilter<Filter<AimingTarget, AimingExit>>();
        var bullets = world.GetFilter<Filter<Bullet, StageView>>();
        // A press during the exit transition would reverse it without a shot.
        run.RunUntil(_ => busy.IsEmpty(), 60);

        var from = run.Centre;
        var to = from + new Vec2(drag.Dx, drag.Dy);
        run.Pointer.Press(from);
        run.Step();
        for (int i = 1; i <= DragFrames; i++)
        {
            run.Pointer.MoveTo(Vec2.Lerp(from, to, i / (float)DragFrames));
            run.Step();
        }
        if (!run.RunUntil(_ => !aiming.IsEmpty(), 120)) return "aiming never began";
        for (int i = 0; i < hold; i++) run.Step();
        if (aiming.IsEmpty()) return "aiming ended before the release";
        var line = aiming.Get3(0).LineRenderer;
        if (line is not { Enabled: true, PositionCount: > 1 }) return "no aim line is shown while aiming";
        var dots = line.Positions.ToArray();
        var muzzle = aiming.GetEntity(0).Get<ShootingTarget>().ShootPoint!.Position with { Z = 0f };
        // Once the arm has come up and holds still, the dots begin at the gun's muzzle.
        if (hold >= SettledFrames && Vec3.Distance(muzzle, dots[0]) > Tolerance)
            return $"the dots begin at {Show(dots[0])}, away from the muzzle at {Show(muzzle)}";

        var before = new HashSet<Entity>();
        foreach (var i in bullets) before.Add(bullets.GetEntity(i));
        run.Pointer.Release();
        run.Step();
        Entity bullet = default;
        foreach (var i in bullets)
            if (!before.Contains(bullets.GetEntity(i))) bullet = bullets.GetEntity(i);
        if (bullet.IsNull()) return "no bullet was fired";

        var path = Flight(run, bullet, out var spawn);
        if (path.Count < 3) return $"the bullet struck something at once (spawned at {Show(spawn)}): nothing to compare";
        if (Vec3.Distance(spawn, dots[0]) > Tolerance)
            return $"the bullet left from {Show(spawn)}, the dots begin at {Show(dots[0])} ({Vec3.Distance(spawn, dots[0]):F2} apart)";

        // The dots cover their points' span of time; the flight is compared over what they cover.
        int covered = Math.Min(path.Count, dots.Length - 1);
        for (int k = 0; k < covered; k++)
        {
            float off = DistanceToLine(path[k], dots);
            if (off > Tolerance)
                return $"after {(k + 1) / 60f:F2} s the bullet is at {Show(path[k])}, {off:F2} units off the dots";
        }
        return null;
    }

    /// <summary>
    /// The bullet's positions at the end of each frame of its first second, up to the frame it strikes
    /// something (bounces, sticks or is consumed); <paramref name="spawn"/> is where it was put before its
    /// first move.
    /// </summary>
    private static List<Vec3> Flight(LevelRun run, Entity bullet, out Vec3 spawn)
    {
        var path = new List<Vec3>();
        ref var record = ref bullet.Get<Bullet>();
        int ricochets = record.RemainingRichochetes;
        var node = bullet.Get<StageView>().Transform!;
        // The spawning frame already moved it once, along its new velocity.
        spawn = node.Position - record.Direction * record.Speed * Dt;
        for (int f = 0; f < FlightFrames; f++)
        {
            if (f > 0) run.Step();
            if (!bullet.IsAlive() || bullet.Has<BulletStuck>() || bullet.Get<Bullet>().RemainingRichochetes != ricochets) break;
            path.Add(node.Position);
        }
        return path;
    }

    private static float DistanceToLine(Vec3 p, Vec3[] line)
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Length; i++)
        {
            var ab = line[i + 1] - line[i];
            float t = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vec3.Dot(p - line[i], ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vec3.Distance(p, line[i] + ab * t));
        }
        return best;
    }

    private static string Show(Vec3 v) => $"({v.X:F2}, {v.Y:F2}, {v.Z:F2})";
}

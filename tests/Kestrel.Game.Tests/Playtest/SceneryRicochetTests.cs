/*
 * Builds one test case per level in the shipped list and checks bullets against the scenery of
 * that level. Each case opens the level, starts play, then collects a FaceShot for each sample
 * point that has a clear line of approach. Aiming is finished before the first bullet is spawned,
 * so the physics probes see the level without them. The bullets are then put into the world
 * directly as entities, without pointer input, and fly together through the same steps. Each
 * FaceShot judges its own bullet after each step, and the failures are reported together at the
 * end.
 */
using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel.Shooting;
using Modules.LevelSpawner;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// Stone stops bullets in every shipped level: a bullet sent at each face of each static block of scenery,
/// near both ends and in the middle, bounces off it and never enters it.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class SceneryRicochetTests
{
    private const float Approach = 1.2f;     // start this far in front of the face
    private const float Speed = 15f;
    private const float Tolerance = 0.05f;
    private const float FlightSeconds = 0.3f; // time enough to reach the face and leave it
    /// <summary>
    /// Fractions of the way along a face; Aim maps them to offsets from its middle, so 0.15, 0.5
    /// and 0.85 become -0.7, 0 and 0.7 of the usable half-length.
    /// </summary>
    private static readonly float[] Samples = [0.15f, 0.5f, 0.85f];

    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        var engine = new Engine(new EngineOptions { ContentRoot = RepositoryContent.Root, ContentAssemblies = [typeof(Kestrel.Game.Core.EcsStartup).Assembly] });
        foreach (var key in engine.Content!.Load<LevelsCollection>(SceneryAudit.LevelListKey).Levels) data.Add(key);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_face_of_the_scenery_bounces_bullets(string level)
    {
        var run = new GameSession().Open(level);
        run.TapToStart();
        var engine = run.Engine;
        var world = run.World!;
        var config = engine.Content!.Load<ShootingConfig>("config/shooting");
        int sceneryLayer = engine.Layers.NameToLayer("Level");

        var shots = new List<FaceShot>();
        foreach (var box in SceneryBlocks(engine, sceneryLayer))
            foreach (var face in Normals)
                foreach (float t in Samples)
                    if (Aim(engine, config, box, face, t) is { } shot) shots.Add(shot);
        // Keeps a level from passing with next to nothing tested: 12 is what one block gives with
        // all faces clear, 4 normals times 3 samples.
        Assert.True(shots.Count >= 12, $"{level}: only {shots.Count} faces could be aimed at");

        foreach (var shot in shots) shot.Bullet = Fire(engine, world, config, shot);
        int frames = (int)MathF.Ceiling(FlightSeconds * 60f);
        for (int f = 0; f < frames; f++)
        {
            run.Step();
            foreach (var shot in shots) shot.Observe();
        }
        // That a bullet never bounced is known only once the 18 steps (0.3 * 60) are over.
        foreach (var shot in shots) shot.Finish();

        var failures = shots.Where(s => s.Failure is not null).Select(s => s.Failure!).ToList();
        Assert.True(failures.Count == 0, $"{level}: {failures.Count} of {shots.Count} shots went wrong:\n" + string.Join("\n", failures.Take(12)));
    }

    private static IEnumerable<BoxCollider> SceneryBlocks(Engine engine, int layer)
    {
        var colliders = new List<BoxCollider>();
        foreach (var root in engine.Roots) root.GetComponentsInChildren(colliders, includeInactive: false);
        foreach (var box in colliders)
        {
            // A box with no rigidbody, or a kinematic one, stays in; one on a body that physics
            // moves is dropped.
            if (box.IsTrigger || !box.Enabled || box.Node.Layer != layer || box.AttachedRigidbody is { IsKinematic: false }) continue;
            // A quaternion and its negative are the same rotation, so a dot near either 1 or -1
            // passes; 0.9999 allows a tilt of about 1.6 degrees.
            if (Quat.Dot(box.Node.Rotation, Quat.Identity) is < 0.9999f and > -0.9999f) continue; // the scenery is axis-aligned
            var (centre, half) = Bounds(box);
            if (MathF.Abs(centre.Z) <= half.Z) yield return box; // crosses the plane of play
        }
    }

    /// <summary>
    /// World centre and half-extents of the box. The node's rotation is ignored, so the result
    /// holds only for the axis-aligned boxes that SceneryBlocks lets through; Abs keeps the extents
    /// positive under a mirrored scale.
    /// </summary>
    private static (Vec3 Centre, Vec3 Half) Bounds(BoxCollider box)
    {
        var scale = box.Node.LossyScale;
        return (box.Node.Position + box.Center * scale, Vec3.Abs(box.Size * scale) * 0.5f);
    }

    private static readonly Vec3[] Normals = [Vec3.UnitX, -Vec3.UnitX, MathX.Up, -MathX.Up];

    /// <summary>A shot at the face with outward normal <paramref name="normal"/>, or null when nothing clear lies in front of it.</summary>
    private static FaceShot? Aim(Engine engine, ShootingConfig config, BoxCollider box, Vec3 normal, float t)
    {
        var (centre, half) = Bounds(box);
        var tangent = new Vec3(MathF.Abs(normal.Y), MathF.Abs(normal.X), 0f);
        float along = Vec3.Dot(half, tangent);
        // Keeps samples off the corners. With a half-length of 2 the margin is 0.1 and t = 0.15
        // lands 1.33 from the middle; a half-length below 0.2 gives up half of itself instead, so
        // the usable part stays above zero.
        float margin = MathF.Min(0.1f, along * 0.5f);
        var onFace = centre with { Z = 0f } + normal * Vec3.Dot(half, Vec3.Abs(normal)) + tangent * ((t * 2f - 1f) * (along - margin));
        var start = onFace + normal * Approach;
        // Skip faces that another block covers or that a character or prop stands in front of.
        if (engine.Physics.OverlapSphere(start, 0.2f, config.ShootingLayerMask, new List<Collider>(), hitTriggers: true) > 0) return null;
        // The ray reaches 0.1 past the face so that it can touch it, and the first thing it hits
        // must be this very box.
        if (!engine.Physics.Raycast(start, -normal, Approach + 0.1f, config.ShootingLayerMask, out var hit) || hit.Collider != box) return null;
        return new FaceShot(box, onFace, normal, tangent, along);
    }

    private static Entity Fire(Engine engine, World world, ShootingConfig config, FaceShot shot)
    {
        var direction = -shot.Normal;
        // Angle from up towards right, hence x before y in Atan2: 0 for a shot going up, 90 for
        // one going right.
        float heading = MathF.Atan2(direction.X, direction.Y) * MathX.Rad2Deg;
        var instance = engine.Instantiate(config.Arrow!, shot.OnFace + shot.Normal * Approach, MathX.Euler(0f, heading, 0f));
        var bullet = world.NewEntity();
        new ViewBinding().Spawn(instance, bullet, world);
        // Taken by reference, so the assignments below land in the entity's own component and not
        // in a copy.
        ref var record = ref bullet.Get<Bullet>();
        record.Speed = Speed;
        record.Direction = direction;
        record.RemainingRichochetes = 2;
        record.Impulse = config.BulletImpulse;
        // Well beyond the 0.3 s flight, so running out of time does not explain a bullet lost
        // during the test.
        bullet.Get<LiveTime>().RemainingTime = 2f;
        bullet.Get<LevelEntityTag>();
        return bullet;
    }

    private sealed class FaceShot(BoxCollider box, Vec3 onFace, Vec3 normal, Vec3 tangent, float along)
    {
        public Vec3 OnFace { get; } = onFace;
        public Vec3 Normal { get; } = normal;
        public Entity Bullet { get; set; }
        public string? Failure { get; private set; }
        private bool _bounced;

        /// <summary>
        /// Call once after each step, with Bullet already set. The first verdict stands: after a
        /// bounce or a failure, whatever the bullet does elsewhere in the level is ignored.
        /// </summary>
        public void Observe()
        {
            if (Failure is not null || _bounced) return;
            if (!Bullet.IsAlive())
            {
                Failure = $"{Name}: the bullet was destroyed instead of bouncing";
                return;
            }
            var position = Bullet.Get<StageView>().Transform!.Position;
            // Signed distance from the face: about 1.2 at the start, negative behind the surface.
            float depth = Vec3.Dot(position - OnFace, Normal);
            // Samples sit at most 0.7 of the half-length off the middle, so twice the half-length
            // covers the whole face from any of them, while a bullet far off to the side is not
            // taken for one inside the block.
            bool overFace = MathF.Abs(Vec3.Dot(position - OnFace, tangent)) <= along * 2f;
            if (depth < -Tolerance && overFace)
            {
                Failure = $"{Name}: the bullet went {-depth:F2} units into the block";
                return;
            }
            // The bullet starts at -1 against the normal; above 0.5 a unit direction points back
            // out within 60 degrees of it.
            if (Vec3.Dot(Bullet.Get<Bullet>().Direction, Normal) > 0.5f) _bounced = true;
        }

        /// <summary>After the flight: a bullet that neither failed nor bounced flew on past the face.</summary>
        public void Finish()
        {
            if (Failure is null && !_bounced) Failure = $"{Name}: the bullet never bounced";
        }

        public string Name => $"{box.Node.Path} face {Normal} at {OnFace}";
    }
}

/*
 * Checks that a busy shooting scene allocates no managed memory per frame once it has settled.
 * Everything registers the aiming, bullet, gunner and animation systems, and the test adds a
 * player with a trajectory line, a gunner behind a wall and a view cone clipped by that wall. A
 * scripted pointer fires one bullet and then holds a second aim, so those paths are active during
 * measurement. The scene is first run for 60 frames and checked, then measured in rounds of 20
 * frames.
 */
using Kestrel.Ecs;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.URenderer;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Shooting;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(TimingCollection.Name)]
public sealed class ShootingAllocationTests
{
    /// <summary>
    /// HoldBridge comes first so that the aiming systems see a press or release in the frame it
    /// happens.
    /// </summary>
    private static void Everything(ShootingFixture f, SystemGroup g) => g
        .Add(new HoldBridge())
        .Add(new AimingSystem(f.Aiming))
        .Add(new AimingEnterProcessing(f.Aiming))
        .Add(new AimingExitProcessing(f.Aiming))
        .Add(new AimDisplacementSystem())
        .Add(new AimAnimationSystem(new AimingAnimConfig()))
        .Add(new BulletSpawner(f.Shooting, f.Binding))
        .Add(new BulletCollisionRaycaster(f.Shooting, new SceneNode("Camera") { Position = new Vec3(0f, 0f, -10f) }, f.Binding))
        .Add(new BulletTrajectorySystem(f.Shooting))
        .Add(new BulletMovementProcessing())
        .Add(new BulletDestroySystem())
        .Add(new BulletStuckSystem(f.Binding))
        .Add(new DummyGunnerSystem())
        .Add(new EnemyBulletSpawner(f.Shooting, f.Binding))
        .Add(new RicochetSystem(new ParticlesCollection(), f.Binding))
        .Add(new RotateSystem())
        .Add(new PlayerAnimationSystem());

    [Fact]
    public void Aiming_with_the_preview_a_flying_bullet_a_watching_gunner_and_its_cone_allocates_nothing_per_frame()
    {
        // The configure step runs before the systems are built, so they are created with triple
        // raycasting already on.
        var f = new ShootingFixture(Everything, configure: s => s.Shooting.ThripleRaycasing = true).WithPlayer().WithLevel(3).Playing();
        f.Engine.Layers.SetName(8, "Player");
        var line = f.Engine.CreateNode("Trajectory", f.ShootPoint).AddComponent<PolylineRenderer>();
        f.Player.Get<LineRendererComponent>().LineRenderer = line;
        var animator = f.PlayerNode.AddComponent<AnimationController>();
        f.Player.Get<UCharacterAnimator>().Animator = animator;

        // A gunner looking at the player through a wall, with its cone clipped by the wall.
        var gunnerNode = f.Engine.CreateNode("Gunner");
        // The gunner at x −2 faces the player at x −6, with the wall's near face between them at x
        // −3.9, 1.9 units away.
        gunnerNode.Position = new Vec3(-2f, 0f, 0f);
        gunnerNode.Rotation = MathX.Euler(0f, -90f, 0f);
        var wall = f.Engine.CreateNode("Wall");
        wall.Position = new Vec3(-4f, 0f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vec3(0.2f, 6f, 6f);
        var gunner = f.World.NewEntity();
        gunner.Get<GunnerDummy>() = new GunnerDummy { ViewRadius = 8f, ViewAngle = 90f };
        gunner.Get<StageView>() = new StageView { Object = gunnerNode, Transform = gunnerNode };
        gunner.Get<UCharacterAnimator>().Animator = gunnerNode.AddComponent<AnimationController>();
        var coneNode = f.Engine.CreateNode("Cone", gunnerNode);
        // Kept inactive until the fields are set, so that activation does not work with a
        // half-filled cone.
        coneNode.SetActive(false);
        var cone = coneNode.AddComponent<FieldOfView>();
        cone.viewMeshFilter = coneNode.AddComponent<MeshFilter>();
        cone.viewAngle = 90f;
        cone.meshResolution = 0.5f;
        cone.ViewRadius = 8f;
        cone.obstacleMask = LayerMask.DefaultRaycastLayers;
        cone.edgeResolveIterations = 4;
        cone.edgeDstThreshold = 0.5f;
        coneNode.SetActive(true);

        // Fire one bullet up and away, then hold a new aim.
        f.Script(
            (0, InputAction.Press, ShootingFixture.Centre),
            (2, InputAction.Move, ShootingFixture.Centre + new Vec2(0f, -200f)),
            (8, InputAction.Release, null),
            (30, InputAction.Press, ShootingFixture.Centre),
            (32, InputAction.Move, ShootingFixture.Centre + new Vec2(-100f, -100f)));
        // Long enough for both gestures: the second press has no release, so the player is still
        // aiming when measurement starts.
        f.Frame(60);
        // These checks come before measuring, so that a quiet scene whose systems failed or whose
        // bullet vanished cannot pass as one that allocates nothing.
        Assert.Empty(f.Engine.Log.Recent.Where(e => e.Level == LogLevel.Error).Select(e => e.Message));
        Assert.Equal(1, f.Count<Bullet>());
        Assert.True(f.Player.Has<Aiming>());

        // Rounds, so that a one-off lazy initialisation or tier-up elsewhere does not count as steady state.
        long allocated = long.MaxValue;
        // Keeps the lowest of up to three rounds and stops at the first zero; an allocation that
        // repeats in each round still fails the test.
        for (int round = 0; round < 3 && allocated != 0; round++)
        {
            // Counts allocations of this thread alone, so work on other threads does not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            f.Frame(20);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        // The gunner has been looking all along, but the wall blocks its sight, so no shot was
        // ever pending at this point.
        Assert.False(gunner.Has<DoEnemyDelayedShot>());
        // The whole cone is clipped by the wall: 46 rays, every one blocked.
        Assert.Equal(46, cone.LastRayCount);
        // The longest rays, at 45°, meet the wall after 1.9 / cos 45° ≈ 2.69 units, so 2.9 leaves
        // a small margin.
        foreach (var v in cone.viewMesh!.Vertices) Assert.True(v.Length() < 2.9f, $"{v} is past the wall");
    }
}

/*
 * Exercises small level components on a bare engine, without the ECS rigs. NewEngine pairs an
 * Engine with a HeadlessRunner of fixed frame time; a test creates nodes, sets the component's
 * fields and then steps the runner so that the engine makes its update and physics calls. The
 * trigger test calls OnTriggerEnter itself instead of letting bodies collide. FXOnTrigger keeps a
 * static list of its instances, so that state outlives a single engine.
 */
using Modules.Utils.StageComponents;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Mechanics;

/// <summary>The small behaviours level objects carry, run by the engine's own calls.</summary>
public sealed class SceneBehaviourTests
{
    /// <summary>
    /// Used both to drive the runner and to work out expected speeds, so the two stay in step if it
    /// changes.
    /// </summary>
    private const float Dt = 1f / 60f;

    private static (Engine Engine, HeadlessRunner Runner) NewEngine(EngineOptions? options = null)
    {
        var engine = new Engine(options);
        return (engine, new HeadlessRunner(engine, Dt));
    }

    /// <summary>
    /// Matches by prefix, so an instance whose name extends the template's is still counted.
    /// Destroyed nodes and nodes below a root are left out.
    /// </summary>
    private static int Count(Engine engine, string name) => engine.Roots.Count(r => r.IsAlive && r.Name.StartsWith(name, StringComparison.Ordinal));

    [Fact]
    public void A_trigger_effect_plays_once_per_collider_until_refreshed_and_is_deaf_for_its_first_half_second()
    {
        var (engine, runner) = NewEngine();
        var trigger = engine.CreateNode("Water");
        trigger.Position = new Vec3(0, 2, 0);
        var fx = trigger.AddComponent<FXOnTrigger>();
        fx._yOffset = 0.5f;
        // The template node is made without the engine, so it is not among the roots and does not
        // add to the count.
        fx._fx = new NodeTemplate(new SceneNode("Splash"));
        var a = engine.CreateNode("A");
        a.Position = new Vec3(3, -1, 1);
        var colliderA = a.AddComponent<SphereCollider>();
        var colliderB = engine.CreateNode("B").AddComponent<SphereCollider>();
        runner.Step();

        fx.OnTriggerEnter(colliderA);
        Assert.Equal(0, Count(engine, "Splash"));   // too early, and not remembered

        // Together with the step above this makes slightly more than half a second, just past the
        // deaf period.
        runner.RunSeconds(0.5f);
        fx.OnTriggerEnter(colliderA);
        Assert.Equal(1, Count(engine, "Splash"));
        var splash = engine.Roots.Single(r => r.Name.StartsWith("Splash", StringComparison.Ordinal));
        // X and Z come from the collider's node, while the height is the trigger's own plus the
        // offset: 2 + 0.5 = 2.5. The collider's -1 plays no part.
        Assert.Equal(new Vec3(3, 2.5f, 1), splash.Position);

        fx.OnTriggerEnter(colliderA);
        Assert.Equal(1, Count(engine, "Splash"));
        fx.OnTriggerEnter(colliderB);
        Assert.Equal(2, Count(engine, "Splash"));

        // The refresh is static and forgets which colliders have already played, so A splashes a
        // third time. The effect itself stays registered in the list.
        FXOnTrigger.RefreshLists();
        fx.OnTriggerEnter(colliderA);
        Assert.Equal(3, Count(engine, "Splash"));
        Assert.Contains(fx, FXOnTrigger.FXOnTriggers);
    }

    /// <summary>
    /// A life time of 0 means gone almost at once, not unlimited. The other two cases stay 0.1 s,
    /// or six frames, either side of the limit, so they do not hang on the exact step at which the
    /// object goes.
    /// </summary>
    [Theory]
    [InlineData(0f, 2, false)]      // gone on the first physics step after any time has passed
    [InlineData(1f, 54, true)]      // 0.9 s: still there
    [InlineData(1f, 66, false)]     // 1.1 s: gone
    public void A_self_destructing_object_lives_just_over_its_life_time(float lifeTime, int frames, bool alive)
    {
        var (engine, runner) = NewEngine();
        var node = engine.CreateNode("Spark");
        node.AddComponent<SelfDestructOnTime>()._lifeTime = lifeTime;
        runner.Run(frames);
        Assert.Equal(alive, node.IsAlive);
    }

    /// <summary>
    /// The target's angles are (5, 6, 40) and the node starts at (10, 20, 30). Just the chosen axis
    /// may become 40; a 5 or 6 in the result would mean that the wrong source angle was copied.
    /// </summary>
    [Theory]
    [InlineData(AxisForSync.X, 40f, 20f, 30f)]
    [InlineData(AxisForSync.Y, 10f, 40f, 30f)]
    [InlineData(AxisForSync.Z, 10f, 20f, 40f)]
    public void Rotation_sync_copies_the_targets_z_angle_into_the_chosen_axis(AxisForSync axis, float x, float y, float z)
    {
        var (engine, runner) = NewEngine();
        var target = engine.CreateNode("Wheel");
        target.LocalEulerAngles = new Vec3(5, 6, 40);
        var node = engine.CreateNode("Gear");
        node.LocalEulerAngles = new Vec3(10, 20, 30);
        var sync = node.AddComponent<RotationSync>();
        sync.TargetTransform = target;
        sync.Axis = axis;
        runner.Step();
        var e = node.LocalEulerAngles;
        Assert.Equal(x, e.X, 0.01f);
        Assert.Equal(y, e.Y, 0.01f);
        Assert.Equal(z, e.Z, 0.01f);
    }

    [Fact]
    public void A_spinning_prop_created_late_turns_by_the_time_since_its_creation_on_its_first_frame()
    {
        var (engine, runner) = NewEngine();
        runner.RunSeconds(2f);   // a later level: the game has been running for a while
        var node = engine.CreateNode("Rotor");
        node.AddComponent<RotateThisTransform>().RotationPerSecond = new Vec3(0, 0, 90);
        runner.Step();
        // One frame at 90 degrees per second is 1.5 degrees. Counting from the start of the game
        // would give about 180, so a limit of 3 tells the two apart.
        Assert.True(node.EulerAngles.Z < 3f, $"the first frame turned the prop to {node.EulerAngles.Z} degrees");
        runner.RunSeconds(1f);
        // The 1.5 is the first frame's turn, added to the 90 of the full second.
        Assert.Equal(90f + 1.5f, node.EulerAngles.Z, 0.2f);
    }

    [Fact]
    public void Push_up_and_rotate_force_accelerate_their_body_on_every_physics_step()
    {
        var (engine, runner) = NewEngine();
        var node = engine.CreateNode("Balloon");
        var body = node.AddComponent<RigidBody>();
        // Without this, gravity would outweigh the push and the vertical speed would not show
        // PushUp alone.
        body.UseGravity = false;
        node.AddComponent<SphereCollider>();
        node.AddComponent<PushUp>().Force = 3f;
        node.AddComponent<AddRotateForce>().Direction = new Vec3(0, 0, 2f);
        // The speeds are measured from here, so the result does not depend on how the first frames
        // treat new components.
        runner.Run(3);
        float vy = body.Velocity.Y, wz = body.AngularVelocity.Z;
        Assert.True(vy > 0f && wz > 0f);
        runner.Run(10);   // one fixed step per frame at this frame time
        // Ten steps add 3 * 10 / 60 = 0.5 to the speed, so a missed step costs 0.05, five times
        // the tolerance. Mass is not in the formula: the value acts as an acceleration.
        Assert.Equal(3f * 10 * Dt, body.Velocity.Y - vy, 0.01f);   // a missed step would be 10 % short
        Assert.Equal(2f * 10 * Dt, body.AngularVelocity.Z - wz, 0.01f);
    }

    [Fact]
    public void An_obstacle_moves_its_kinematic_body_to_the_animated_prop_and_disable_on_start_hides_its_object()
    {
        var (engine, runner) = NewEngine();
        var stage = engine.CreateNode("Stage");
        var prop = engine.CreateNode("Prop", stage);
        var bodyNode = engine.CreateNode("Block");
        // The block starts inactive and outside the stage, so the checks below show that the
        // obstacle both wakes it and moves it under the prop's own parent.
        bodyNode.SetActive(false);
        var body = bodyNode.AddComponent<RigidBody>();
        body.IsKinematic = true;
        bodyNode.AddComponent<BoxCollider>();
        prop.AddComponent<RigidBodyObstacle>().rBody = body;
        var marker = engine.CreateNode("Marker");
        marker.AddComponent<DisableOnStart>();
        runner.Step();
        Assert.Same(stage, bodyNode.Parent);
        Assert.True(bodyNode.ActiveSelf);
        Assert.False(marker.ActiveSelf);

        for (int i = 1; i <= 30; i++)
        {
            prop.LocalPosition = new Vec3(0.05f * i, 1f, 0);
            runner.Step();
        }
        // The prop moves 0.05 per frame, so the limit of 0.06 lets the body trail by one frame but
        // not by two.
        Assert.True(Vec3.Distance(prop.Position, bodyNode.Position) < 0.06f, $"the body is at {bodyNode.Position}, the prop at {prop.Position}");
    }

    [Fact]
    public void A_screenshot_is_asked_for_at_twice_the_screen_size_in_the_data_folders_screenshots()
    {
        // The unique folder name keeps runs from sharing a data directory.
        string data = Path.Combine(Path.GetTempPath(), "kestrel-shot-" + Guid.NewGuid().ToString("N"));
        var (engine, runner) = NewEngine(new EngineOptions { DataDirectory = data, LogToConsole = false });
        var presentation = new PresentationModule(engine);
        // The module's scene owns the queue that the request is read from, so it must be added
        // before the component asks for a shot.
        engine.AddModule(presentation);
        var shot = engine.CreateNode("Camera").AddComponent<screenshot>();
        runner.Step();
        Assert.Equal(0, presentation.Scene.Screenshots.PendingCount);

        shot.TakeAShot = true;
        runner.Step();
        // The flag resets itself, so setting it once asks for one picture and not one per frame.
        Assert.False(shot.TakeAShot);
        Assert.True(presentation.Scene.Screenshots.TryTake(out var request));
        Assert.Equal(2, request.Scale);
        Assert.Equal(Path.GetFullPath(Path.Combine(data, "screenshots")), Path.GetDirectoryName(request.Path));
        Assert.Matches(@"^shot_[0-9.]+\.png$", Path.GetFileName(request.Path));
    }
}

/*
 * Checks how a character's limbs are posed from the parameters on its animation controller. xUnit
 * builds a new instance for each test, so the constructor gives every test its own small skeleton,
 * registered with its own animation module. A typical test sets parameters, lets Run step the
 * module by whole frames, then compares local rotations with the rest pose combined with the
 * expected angle. The late-controller test calls Pose directly, and the last two tests use a
 * HeadlessRunner, because they need an engine to instantiate or destroy nodes.
 */
using Kestrel.Game.Tests.Support;
using Modules.Kestrel.Animations;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Game.Tests.Animation;

public sealed class CharacterPosePlayerTests
{
    /// <summary>
    /// A power of two, so frame times add up exactly in floating point: 16 frames are 0.25 s with
    /// no drift, and the phase checks can be tight.
    /// </summary>
    private const float Dt = 1f / 64f;

    private readonly SceneNode _root = new("Dummy");
    private readonly AnimationController _controller;
    private readonly CharacterPosePlayer _pose;
    private readonly AnimationModule _module = new();
    /// <summary>
    /// The one rest rotation that isn't identity. It shows that poses are applied on top of the
    /// rest rotation and don't replace it, hence the products with it in the expected values.
    /// </summary>
    private readonly Quat _upperArmRRest = PoseAssert.Euler(0f, 0f, 10f);

    /// <summary>
    /// Builds the skeleton, assigns the parts and the rest rotation, and only then registers the
    /// components and runs one frame. That frame passes with no parameter changed, so each test
    /// starts from a character that has already been posed once at rest.
    /// </summary>
    public CharacterPosePlayerTests()
    {
        _controller = _root.AddComponent<AnimationController>();
        _pose = _root.AddComponent<CharacterPosePlayer>();
        var hips = Part("Hips", _root, new Vec3(0f, 1f, 0f));
        var spine = Part("Spine", hips, new Vec3(0f, 0.2f, 0f));
        _pose.Hips = hips;
        _pose.Spine = spine;
        _pose.Head = Part("Head", spine, new Vec3(0f, 0.5f, 0f));
        _pose.UpperArmL = Part("UpperArmL", spine, new Vec3(-0.25f, 0.4f, 0f));
        _pose.UpperArmR = Part("UpperArmR", spine, new Vec3(0.25f, 0.4f, 0f));
        _pose.UpperArmR.LocalRotation = _upperArmRRest;
        _pose.LowerArmR = Part("LowerArmR", _pose.UpperArmR, new Vec3(0f, -0.3f, 0f));
        _pose.UpperLegL = Part("UpperLegL", hips, new Vec3(-0.1f, 0f, 0f));
        _pose.UpperLegR = Part("UpperLegR", hips, new Vec3(0.1f, 0f, 0f));
        _pose.LowerLegL = Part("LowerLegL", _pose.UpperLegL, new Vec3(0f, -0.45f, 0f));
        _pose.LowerLegR = Part("LowerLegR", _pose.UpperLegR, new Vec3(0f, -0.45f, 0f));
        // LowerArmL is left out: any part may be missing.
        _pose.BreathRate = 0f;
        // One cycle a second makes a quarter cycle 0.25 s, or 16 frames.
        _pose.WalkCycleRate = 1f;
        _module.Register(_controller);
        _module.Register(_pose);
        Run(Dt);
    }

    private static SceneNode Part(string name, SceneNode parent, Vec3 position)
    {
        var n = new SceneNode(name) { LocalPosition = position };
        // The position is an offset from the parent, so the local value must survive the
        // attachment; keeping the world position would recompute it.
        n.SetParent(parent, keepWorld: false);
        return n;
    }

    private void Run(float seconds)
    {
        // Rounds to whole frames: 0.1 s is 6.4 frames and runs 6, while 0.2 s is 12.8 and runs 13.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++) _module.Update(Dt, Dt);
    }

    [Fact]
    public void The_parameters_it_reads_are_declared_on_its_controller()
    {
        // Nothing in this class declares these names on the shared controller, so they must come
        // from the pose player. "sad" and "Sad" differ only in case and are separate parameters.
        foreach (var name in new[] { "WalkSpeed", "RandomFloat", "RandomSpeed", "aim", "dance", "sad", "Sad", "isHostage", "shoot", "DoShot", "Attack" })
            Assert.True(_controller.HasParameter(name), name);
        Assert.Equal(1f, _controller.GetFloat("RandomSpeed"));
    }

    [Fact]
    public void A_controller_added_after_the_pose_player_is_found_and_read()
    {
        var root = new SceneNode("Late");
        var pose = root.AddComponent<CharacterPosePlayer>();
        var leg = new SceneNode("Leg");
        leg.SetParent(root, keepWorld: false);
        pose.UpperLegR = leg;
        // Posing without a controller has to pass quietly. The next call, made once the controller
        // exists, lets the pose player find it before the parameter is set.
        pose.Pose(Dt, Dt);
        var controller = root.AddComponent<AnimationController>();
        pose.Pose(Dt, Dt);
        controller.SetBool("isHostage", true);
        // Twenty frames are 0.31 s, long enough for the pose to blend in fully.
        for (int i = 0; i < 20; i++) pose.Pose(Dt, Dt);
        PoseAssert.SameRotation(MathX.Euler(-10f, 0f, 0f), leg.LocalRotation);
    }

    [Fact]
    public void Idle_keeps_the_rest_pose()
    {
        Run(1f);
        PoseAssert.SameRotation(_upperArmRRest, _pose.UpperArmR!.LocalRotation);
        PoseAssert.SameRotation(Quat.Identity, _pose.UpperLegL!.LocalRotation);
        PoseAssert.Near(new Vec3(0f, 1f, 0f), _pose.Hips!.LocalPosition);
    }

    [Fact]
    public void Walking_swings_the_legs_25_degrees_with_the_arms_opposite()
    {
        _controller.SetFloat("WalkSpeed", 0.5f);
        // A quarter cycle at one cycle per second: the left leg at its furthest forward.
        Run(0.25f);
        // Negative pitch swings a limb forward. The right arm moves with the left leg, and its
        // angle comes after its rest rotation in the product.
        PoseAssert.SameRotation(PoseAssert.Euler(-25f, 0f, 0f), _pose.UpperLegL!.LocalRotation);
        PoseAssert.SameRotation(PoseAssert.Euler(25f, 0f, 0f), _pose.UpperLegR!.LocalRotation);
        PoseAssert.SameRotation(_upperArmRRest * PoseAssert.Euler(-25f, 0f, 0f), _pose.UpperArmR!.LocalRotation);
        PoseAssert.SameRotation(PoseAssert.Euler(25f, 0f, 0f), _pose.UpperArmL!.LocalRotation);

        // The left foot is in front of the hips (forward is +z), the right one behind.
        Assert.True(_pose.LowerLegL!.Position.Z > 0.1f);
        // The knee hangs 0.45 below the hip, so 25 degrees moves it 0.45 * sin 25 = 0.19 along z,
        // clear of the 0.1 limit.
        Assert.True(_pose.LowerLegR!.Position.Z < -0.1f);
    }

    [Fact]
    public void Poses_blend_in_over_the_blend_time()
    {
        _controller.SetBool("sad", true);
        Run(5 * Dt);
        // The weight grows linearly, here to 0.078 s over the blend time. This needs a BlendTime
        // longer than five frames, or the expected weight would pass 1.
        float weight = 5 * Dt / _pose.BlendTime;
        PoseAssert.SameRotation(PoseAssert.Euler(CharacterPosePlayer.SadHeadDown * weight, 0f, 0f), _pose.Head!.LocalRotation);
        // Six more frames make 11, or 0.17 s, by which time the blend must be complete.
        Run(0.1f);
        PoseAssert.SameRotation(PoseAssert.Euler(CharacterPosePlayer.SadHeadDown, 0f, 0f), _pose.Head!.LocalRotation);
        // Either spelling lowers the head, so swapping one for the other must end in the same full
        // pose.
        _controller.SetBool("sad", false);
        _controller.SetBool("Sad", true);
        Run(0.2f);
        PoseAssert.SameRotation(PoseAssert.Euler(CharacterPosePlayer.SadHeadDown, 0f, 0f), _pose.Head!.LocalRotation);
    }

    [Fact]
    public void Aiming_raises_the_gun_arm_and_leaves_the_spine_to_the_aiming_code()
    {
        var bend = PoseAssert.Euler(0f, 0f, -20f);
        _controller.SetBool("aim", true);
        for (int i = 0; i < 20; i++)
        {
            // Stands in for the aiming code, which sets the spine before each update. If the pose
            // player wrote to the spine while aiming, the bend would be gone after the loop.
            _pose.Spine!.LocalRotation = bend;
            Run(Dt);
        }
        PoseAssert.SameRotation(bend, _pose.Spine!.LocalRotation);
        PoseAssert.SameRotation(_upperArmRRest * PoseAssert.Euler(-CharacterPosePlayer.AimArmRaise, 0f, 0f), _pose.UpperArmR!.LocalRotation);

        // Aiming ends: the spine comes back to rest over the blend time, not at once.
        _controller.SetBool("aim", false);
        Run(Dt);
        // After one frame the spine must be only part of the way back; the 13 frames that follow
        // complete the return.
        Assert.NotEqual(Quat.Identity, _pose.Spine.LocalRotation);
        Run(0.2f);
        PoseAssert.SameRotation(Quat.Identity, _pose.Spine.LocalRotation);
    }

    [Fact]
    public void A_shot_kicks_the_arm_for_a_tenth_of_a_second_and_uses_the_trigger_up()
    {
        _controller.SetBool("aim", true);
        Run(0.25f);
        // Taken once the aim has blended in, so any later difference comes from the recoil alone.
        var aimed = _pose.UpperArmR!.LocalRotation;
        _controller.SetTrigger("shoot");
        Run(Dt);
        // The trigger is used up in the same frame that shows the full kick, so one shot can't
        // kick twice.
        Assert.False(_controller.GetTrigger("shoot"));
        PoseAssert.SameRotation(aimed * PoseAssert.Euler(-CharacterPosePlayer.RecoilKick, 0f, 0f), _pose.UpperArmR.LocalRotation);
        // Over by the first frame that starts 0.1 s after the shot.
        Run(7 * Dt);
        // Counting from the shot, the sixth frame after it starts at 0.094 s and would still kick;
        // the seventh starts at 0.109 s and is back to the plain aim.
        PoseAssert.SameRotation(aimed, _pose.UpperArmR.LocalRotation);

        _controller.SetTrigger("DoShot");
        Run(Dt);
        Assert.False(_controller.GetTrigger("DoShot"));
    }

    [Fact]
    public void A_hostage_kneels_with_the_arms_behind()
    {
        _controller.SetBool("isHostage", true);
        Run(0.25f);
        // The hips start at height 1 and sink by KneelDrop.
        PoseAssert.Near(new Vec3(0f, 1f - _pose.KneelDrop, 0f), _pose.Hips!.LocalPosition);
        PoseAssert.SameRotation(PoseAssert.Euler(90f, 0f, 0f), _pose.LowerLegL!.LocalRotation);
        // Hands behind the back: the right elbow sits behind the shoulder.
        Assert.True(_pose.LowerArmR!.Position.Z < _pose.UpperArmR!.Position.Z - 0.1f);
    }

    [Fact]
    public void Dance_and_attack_move_hips_and_arms()
    {
        _controller.SetBool("dance", true);
        Run(0.5f);
        // An arm at rest hangs along -Up. If that direction has a positive Y after the rotation,
        // the arm points above the shoulder.
        Assert.True(Vec3.Transform(-MathX.Up, _pose.UpperArmR!.LocalRotation).Y > 0f, "the right arm is raised");
        // This is a quaternion component, the sine of half the angle, so 0.01 stands for a turn of
        // little more than one degree.
        Assert.True(MathF.Abs(_pose.Hips!.LocalRotation.Y) > 0.01f, "the hips swing");

        _controller.SetBool("dance", false);
        // Lets the dance blend out first, so that the arm movement measured next belongs to the
        // attack.
        Run(0.5f);
        _controller.SetTrigger("Attack");
        Run(0.2f);
        Assert.False(_controller.GetTrigger("Attack"));
        // The inverse keeps the arm's 10 degree rest roll out of the measure. A Z above 0.5 puts
        // the arm more than 30 degrees forward of hanging, since sin 30 = 0.5.
        Assert.True(Vec3.Transform(-MathX.Up, _pose.UpperArmR.LocalRotation * Quat.Inverse(_upperArmRRest)).Z > 0.5f, "arms thrust forward mid-lunge");
        Run(0.3f);
        PoseAssert.SameRotation(_upperArmRRest, _pose.UpperArmR.LocalRotation);
    }

    [Fact]
    public void A_disabled_controller_leaves_the_limbs_to_physics()
    {
        // The character walks first, so a leg pose is under way that would overwrite the flung
        // rotation if posing went on.
        _controller.SetFloat("WalkSpeed", 0.5f);
        Run(0.1f);
        _controller.Enabled = false;
        var flung = PoseAssert.Euler(70f, 10f, 5f);
        _pose.UpperLegL!.LocalRotation = flung;
        _controller.SetTrigger("shoot");
        Run(0.5f);
        PoseAssert.SameRotation(flung, _pose.UpperLegL.LocalRotation);
        // With the controller disabled the trigger isn't consumed either; it is still set after 32
        // frames.
        Assert.True(_controller.GetTrigger("shoot"));
    }

    [Fact]
    public void Random_float_shifts_the_walk_phase()
    {
        // Without this shift the same quarter second would leave the left leg at -25 degrees, as
        // in the plain walking test.
        _controller.SetFloat("RandomFloat", 0.25f);
        _controller.SetFloat("WalkSpeed", 0.5f);
        Run(0.25f);
        // A quarter cycle late in phase plus a quarter walked: half a cycle, legs passing each other.
        PoseAssert.SameRotation(Quat.Identity, _pose.UpperLegL!.LocalRotation, 0.5f);
    }

    [Fact]
    public void Posing_allocates_nothing_per_frame()
    {
        _controller.SetFloat("WalkSpeed", 0.5f);
        _controller.SetBool("aim", true);
        // Warms up before measuring, so blends and one-time setup fall outside the counted rounds.
        Run(0.5f);
        // Kept outside the measured delegate so the shot rhythm carries on from round to round.
        int frame = 0;
        Assert.Equal(0, SteadyState.BytesPerRound(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Fifty frames are 0.78 s, so each kick of 0.1 s has ended before the next; a
                // round of 1000 frames holds 20 shots.
                if (frame++ % 50 == 0) _controller.SetTrigger("shoot");
                _module.Update(Dt, Dt);
            }
        }));
    }

    [Fact]
    public void Instantiated_characters_pose_their_own_limbs_from_their_own_parameters()
    {
        var runner = new HeadlessRunner(frameTime: Dt);
        var prototype = new SceneNode("Dummy");
        var controller = prototype.AddComponent<AnimationController>();
        // Declared by hand on the prototype, so both copies must carry the parameter over for the
        // GetInteger checks at the end.
        controller.Parameters = [new() { Name = "RandomInt", Kind = AnimatorParameterKind.Int }];
        var pose = prototype.AddComponent<CharacterPosePlayer>();
        var leg = new SceneNode("UpperLegL");
        leg.SetParent(prototype, keepWorld: false);
        // Points at a node inside the prototype. In each copy this reference has to lead to the
        // copy's own leg, or both characters would move the prototype's.
        pose.UpperLegL = leg;
        pose.WalkCycleRate = 1f;
        var template = new NodeTemplate(prototype, "prefabs/characters/dummy");

        var walker = runner.Engine.Instantiate(template);
        var hostage = runner.Engine.Instantiate(template);
        // Written by the spawner before the first frame: the pose player has declared its parameters by then.
        walker.GetComponent<AnimationController>()!.SetFloat("WalkSpeed", 0.5f);
        hostage.GetComponent<AnimationController>()!.SetBool("isHostage", true);
        hostage.GetComponent<AnimationController>()!.SetInteger("RandomInt", 4);
        runner.RunSeconds(0.25f);

        PoseAssert.SameRotation(MathX.Euler(-CharacterPosePlayer.WalkSwing, 0f, 0f), walker.Find("UpperLegL")!.LocalRotation, 1f);
        PoseAssert.SameRotation(MathX.Euler(-10f, 0f, 0f), hostage.Find("UpperLegL")!.LocalRotation, 1f);
        // The prototype's leg hasn't moved and its controller, checked last, has no hostage flag,
        // so the copies share neither nodes nor parameter values with it.
        Assert.Equal(Quat.Identity, leg.LocalRotation);
        Assert.Equal(0, walker.GetComponent<AnimationController>()!.GetInteger("RandomInt"));
        Assert.Equal(4, hostage.GetComponent<AnimationController>()!.GetInteger("RandomInt"));
        Assert.False(controller.GetBool("isHostage"));
    }

    [Fact]
    public void A_destroyed_character_takes_its_tweens_and_pose_along_quietly()
    {
        var runner = new HeadlessRunner(frameTime: Dt);
        var engine = runner.Engine;
        var dummy = engine.CreateNode("Dummy");
        dummy.AddComponent<AnimationController>();
        dummy.AddComponent<CharacterPosePlayer>().Spine = engine.CreateNode("Spine", dummy);
        int completed = 0;
        engine.Tweens.Move(dummy, Vec3.One, 1f).OnComplete(() => completed++);
        // One frame gets the tween and the pose under way before the character is destroyed.
        runner.Step();
        engine.Destroy(dummy);
        // Two seconds outlast the one-second tween, so a tween that survived its node would have
        // completed and raised the count.
        runner.RunSeconds(2f);
        Assert.Equal(0, completed);
        Assert.Equal(0, engine.Tweens.ActiveCount);
    }
}

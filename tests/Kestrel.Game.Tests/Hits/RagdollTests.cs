/*
 * Calls the methods of CustomRagdollComponent directly on a dummy built by HitFixture, which has a
 * trunk, a head limb, an arm limb and a hit trigger. The tests cover switching between ragdoll and
 * animated mode, telling headshots from other hits, tearing limbs off and bleeding. The component
 * is a struct held by the entity, so tests that change its fields take it by ref. Only the test
 * that pushes limbs steps the host, because velocities need physics frames.
 */
using Modules.Utils;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Hits;

public sealed class RagdollTests
{
    /// <summary>
    /// No systems are registered, so changes to the dummy come from the calls in the test and from
    /// physics.
    /// </summary>
    private readonly HitFixture _f = new(_ => []);

    [Fact]
    public void Switching_modes_flips_colliders_bodies_controller_and_trigger_and_skips_missing_entries()
    {
        var body = _f.Dummy(Vec3.Zero);
        ref var ragdoll = ref body.Entity.Get<CustomRagdollComponent>();
        // Set against the expected result, so that ragdoll mode has to clear it to make the trunk
        // solid.
        body.Trunk.IsTrigger = true;

        ragdoll.SetMode(true);
        Assert.True(body.Trunk.Enabled);
        Assert.False(body.Trunk.IsTrigger);
        Assert.All(ragdoll.Rigidbodies!, b => Assert.False(b.IsKinematic));
        Assert.False(ragdoll.Animator!.Enabled);
        Assert.False(body.Trigger.Enabled);

        body.Trunk.IsTrigger = true;
        // This field decides whether colliders stay on in animated mode; with false, the trunk
        // collider must go off while the hit trigger comes back on.
        ragdoll.DefaultColliderEnable = false;
        ragdoll.SetMode(false);
        Assert.False(body.Trunk.Enabled);
        Assert.True(body.Trunk.IsTrigger); // animated mode leaves the trigger state alone
        Assert.All(ragdoll.Rigidbodies!, b => Assert.True(b.IsKinematic));
        Assert.True(ragdoll.Animator!.Enabled);
        Assert.True(body.Trigger.Enabled);
    }

    /// <summary>
    /// These strings must match the switch in the theory below: a name it does not know falls
    /// through to the arm limb's collider.
    /// </summary>
    public static TheoryData<string, bool> HitCases => new()
    {
        { "head limb's own collider", true },
        { "head limb's child collider", false },
        { "hit trigger", false },
        { "arm limb's own collider", false },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Only_the_head_limbs_own_collider_is_a_headshot(string where, bool expected)
    {
        var body = _f.Dummy(Vec3.Zero);
        var collider = where switch
        {
            "head limb's own collider" => body.HeadLimb.ParentCollider!,
            "head limb's child collider" => body.HeadLimb.ChildCollider!,
            "hit trigger" => body.Trigger,
            _ => body.ArmLimb.ParentCollider!,
        };
        // Starts as the wrong answer, so the call has to write the flag both when it is a headshot
        // and when it is not.
        bool isHead = !expected;

        var returned = body.Entity.Get<CustomRagdollComponent>().RagdollHitted(collider, Vec3.Zero, ref isHead, _f.Engine.Log);

        Assert.Equal(expected, isHead);
        Assert.Same(collider, returned);
    }

    [Fact]
    public void A_hit_on_no_collider_logs_an_error_and_is_no_headshot()
    {
        var body = _f.Dummy(Vec3.Zero);
        // Starts true to show that a null collider clears the flag and does not leave it as it
        // was.
        bool isHead = true;
        ref var ragdoll = ref body.Entity.Get<CustomRagdollComponent>();

        Assert.Null(ragdoll.RagdollHitted(null, Vec3.Zero, ref isHead, _f.Engine.Log));
        Assert.Null(ragdoll.TearOff(null, _f.Engine.Log));

        Assert.False(isHead);
        Assert.True(_f.Engine.Log.Contains(LogLevel.Error, "Try hit null collider"));
    }

    [Fact]
    public void Tearing_off_by_a_child_collider_detaches_that_limb_and_hands_back_its_own_collider()
    {
        var body = _f.Dummy(Vec3.Zero);
        var arm = body.ArmLimb;
        ref var ragdoll = ref body.Entity.Get<CustomRagdollComponent>();

        // The hit lands on the child collider, yet the caller gets the limb's selfCollider, the
        // one that is live once the limb is loose.
        var holder = ragdoll.TearOff(arm.ChildCollider, _f.Engine.Log);

        Assert.Same(arm.selfCollider, holder);
        Assert.True(arm.TearedOff);
        // The limb leaves the dummy for the level node and gets its own physics, while the
        // collider and renderer it had on the body are turned off.
        Assert.Same(_f.Level, arm.Node.Parent);
        Assert.True(arm.Node.ActiveSelf);
        Assert.True(arm.selfCollider!.Enabled);
        Assert.False(arm.ParentCollider!.Enabled);
        Assert.False(arm.ParentRenderer!.Enabled);
        Assert.False(arm.rBody!.IsKinematic);
        Assert.True(arm.rBody.UseGravity);
        Assert.True(arm.bloodFx!.IsPlaying);
        Assert.False(body.HeadLimb.TearedOff);
        // A collider that belongs to no limb comes back unchanged, so callers can go on using the
        // returned value.
        var stranger = _f.Engine.CreateNode("Wall").AddComponent<BoxCollider>();
        Assert.Same(stranger, ragdoll.TearOff(stranger, _f.Engine.Log));
    }

    [Fact]
    public void Tearing_all_limbs_off_pushes_each_away_from_a_point_in_front_of_the_centre_even_if_torn_before()
    {
        var body = _f.Dummy(new Vec3(3, 0, 0));
        ref var ragdoll = ref body.Entity.Get<CustomRagdollComponent>();
        // The arm is already loose before the call, and must still get the push along with the
        // head.
        body.ArmLimb.TearOff();

        ragdoll.TearAllLimbsOff();
        _f.Host.Frame(2);

        Assert.True(body.HeadLimb.TearedOff && body.ArmLimb.TearedOff);
        // The push starts from a point on the +Z side, so both limbs must fly towards -Z.
        Assert.True(body.HeadLimb.rBody!.Velocity.Z < -5f, $"head {body.HeadLimb.rBody.Velocity} arm {body.ArmLimb.rBody!.Velocity} {body.HeadLimb.Node.Position}");
        Assert.True(body.ArmLimb.rBody!.Velocity.Z < -5f);
    }

    [Fact]
    public void Bleeding_plays_every_limb_but_the_head()
    {
        var body = _f.Dummy(Vec3.Zero);

        body.Entity.Get<CustomRagdollComponent>().Bleed();

        Assert.True(body.ArmLimb.bloodFx!.IsPlaying);
        Assert.False(body.HeadLimb.bloodFx!.IsPlaying);
    }
}

/*
 * Runs PlayerAnimationSystem in a test host and reads back what it writes to an animation
 * controller. Character builds an entity with a controller and, if asked, an AimingTarget, and
 * leaves the entity in _entity so that the test can tag it before it runs a frame. The tests then
 * compare the aim bool and the shoot trigger with the tags that were set.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Animation;

namespace Kestrel.Game.Tests.Animation;

public sealed class PlayerAnimationTests
{
    private readonly EcsTestHost _host = EcsTestHost.With(new PlayerAnimationSystem());

    private AnimationController Character(bool aimer)
    {
        var node = _host.Engine.CreateNode("Character");
        var animator = node.AddComponent<AnimationController>();
        // Starts at 1, so the cases without an aim tag pass only if the system writes false.
        animator.DeclareParameter("aim", AnimatorParameterKind.Bool, 1f);
        animator.DeclareParameter("shoot", AnimatorParameterKind.Trigger);
        var e = _host.World.NewEntity();
        e.Get<UCharacterAnimator>().Animator = animator;
        if (aimer) e.Get<AimingTarget>();
        _entity = e;
        return animator;
    }

    private Entity _entity;

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    public void Aim_follows_the_frames_tag_and_shoot_fires_once_per_shot(bool aimTag, bool shootTag, bool aim, bool shoot)
    {
        var animator = Character(aimer: true);
        if (aimTag) _entity.Get<AimingAnimationTag>();
        if (shootTag) _entity.Get<ShootAnimationTag>();

        _host.Frame();

        Assert.Equal(aim, animator.GetBool("aim"));
        Assert.Equal(shoot, animator.GetTrigger("shoot"));
    }

    [Fact]
    public void Without_an_aiming_character_nothing_is_written_even_for_tagged_ones()
    {
        var animator = Character(aimer: false);
        _entity.Get<ShootAnimationTag>();
        _entity.Get<AimingAnimationTag>();
        // Set to false first, so that a write caused by the aiming tag would show as true.
        animator.SetBool("aim", false);

        _host.Frame();

        Assert.False(animator.GetBool("aim"));
        Assert.False(animator.GetTrigger("shoot"));
    }

    [Fact]
    public void A_destroyed_controller_is_skipped()
    {
        var animator = Character(aimer: true);
        _entity.Get<ShootAnimationTag>();
        animator.Node.Destroy();
        _host.Frame();

        // The node goes at the end of the frame before; here the system meets a dead controller
        // that the entity still refers to, and must not throw.
        _host.Frame();
        Assert.False(animator.IsAlive);
    }
}

/*
 * Checks how `InteractableButtonSystem` answers bullet hits, with and without an animator on the
 * button. The test builds an ECS host, a kinematic crate body and a button entity, then adds
 * `BulletHit` twice and runs frames after each. The crate must be released and stay so, while the
 * press animation must restart on the second hit.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel.Interactions;
using Modules.Kestrel.Shooting;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Mechanics;

/// <summary>A button built in code, struck by bullets, with the button system in the engine's frame.</summary>
public sealed class ButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_struck_button_lets_its_body_fall_and_presses_at_every_hit(bool withAnimator)
    {
        var host = new EcsTestHost((group, end, _) =>
        {
            group.Add(new InteractableButtonSystem());
            // `BulletHit` is dropped at the end of the frame, after the button system has seen it,
            // so the loop adds a new one per hit.
            end.OneFrame<BulletHit>();
        });
        var held = host.Engine.CreateNode("Crate").AddComponent<RigidBody>();
        held.IsKinematic = true;
        held.UseGravity = false;
        AnimationController? animator = null;
        if (withAnimator)
        {
            animator = host.Engine.CreateNode("Cap").AddComponent<AnimationController>();
            animator.DeclareParameter("Press", AnimatorParameterKind.Trigger);
            animator.DeclareState(new StateClip { Name = "Press", Length = 0.2f, Trigger = "Press" });
        }
        var button = host.World.NewEntity();
        ref var b = ref button.Get<InteractableButton>();
        b.RigidbodyForEnable = held;
        b.Animator = animator;

        for (int hit = 1; hit <= 2; hit++)
        {
            button.Get<BulletHit>();
            host.Frame();
            Assert.False(held.IsKinematic);
            Assert.True(held.UseGravity);
            if (animator is not null)
            {
                Assert.Equal("Press", animator.CurrentState);
                Assert.True(animator.NormalizedTime < 0.2f, $"hit {hit} did not start the press again ({animator.NormalizedTime})");
            }
            // Thirty frames let the 0.2 s clip run out, so a low normalized time after the second
            // hit can only come from a restart.
            host.Frame(30);
            if (animator is not null) Assert.True(animator.NormalizedTime >= 1f);
        }
        Assert.True(button.IsAlive());
    }
}

/*
 * Runs the round completion tracker in a small world of its own, so that a test can set up a level
 * by hand and step it frame by frame. The constructor builds the host and its systems first, then
 * the two characters, which need the host's engine and world. Tests add princesses, ammunition and
 * bullets, call StartPlay, and then Frame. They read the result from the animators' flags and from
 * State().
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Shooting;
using Modules.ViewHub;
using Kestrel.Platform.Animation;

namespace Kestrel.Game.Tests.Flow;

/// <summary>
/// The tracker between a stand-in for the systems before it (which may enter a failed state) and the
/// state clean-up, with a player, an enemy and frames of 0.25 s (the pause is exactly 12 frames).
/// </summary>
internal sealed class TrackerRig
{
    /// <summary>
    /// A quarter second has an exact float value, so twelve subtractions from 3.0 leave exactly 0
    /// with no rounding rest that would cost another frame.
    /// </summary>
    public const float FrameTime = 0.25f;

    public TrackerRig()
    {
        Host = new EcsTestHost((group, endFrame, _) =>
        {
            // The flag is cleared as it is used, so setting it enters one failed state, in the
            // next frame only. Left set, it would enter another each frame.
            group.Add(new ActionSystem(() => { if (FailBeforeTracker) { FailBeforeTracker = false; StateFactory.CreateState<RoundFailedState>(group.World); } }));
            group.Add(new RoundCompletionTracker());
            group.Add(new StateCleanupSystem());
            // Closes each state's entry at the end of its frame. Without it the clean-up would
            // take old states for new ones and keep them.
            endFrame.OneFrame<StateEnter>();
        }, FrameTime);
        Host.Engine.InputSource = Keys;
        PlayerAnimator = Character<Player>("Player");
        EnemyAnimator = Character<TargetDummy>("Enemy");
    }

    public EcsTestHost Host { get; }
    public World World => Host.World;
    public KeyPresses Keys { get; } = new();
    public AnimationController PlayerAnimator { get; }
    public AnimationController EnemyAnimator { get; }
    public bool FailBeforeTracker { get; set; }

    /// <summary>
    /// A tied princess is still to be rescued. Tests change her fate by removing Tied and adding
    /// Escaped or Dead to the returned entity.
    /// </summary>
    public Entity Princess(bool tied = true)
    {
        var e = World.NewEntity();
        e.Get<Princess>();
        if (tied) e.Get<Tied>();
        return e;
    }

    public Entity Ammo()
    {
        var e = World.NewEntity();
        e.Get<BulletsInfo>();
        return e;
    }

    /// <summary>
    /// Carries StageView as well as Bullet. Destroying the returned entity ends the flight.
    /// </summary>
    public Entity BulletInFlight()
    {
        var e = World.NewEntity();
        e.Get<Bullet>();
        e.Get<StageView>();
        return e;
    }

    public void StartPlay() => StateFactory.CreateState<GamePlayState>(World);

    public void Frame(int n = 1) => Host.Frame(n);

    /// <summary>The state markers present now.</summary>
    public string State()
    {
        var states = World.GetFilter<Filter<GameState>>();
        var names = new List<string>();
        foreach (var i in states)
        {
            var e = states.GetEntity(i);
            names.Add(e.Has<GamePlayState>() ? "play" : e.Has<RoundCompletedState>() ? "won" : e.Has<RoundFailedState>() ? "lost" : "other");
        }
        names.Sort(StringComparer.Ordinal);
        // More than one state gives a joined text such as "lost,play", so comparing with a single
        // name also proves that no other state is left. Sorting makes the text independent of
        // entity order.
        return string.Join(",", names);
    }

    private AnimationController Character<TMarker>(string name) where TMarker : struct
    {
        var animator = Host.Engine.CreateNode(name).AddComponent<AnimationController>();
        // Names are case-sensitive: the player is checked for "sad" and the enemy for "Sad". Both
        // animators declare all three, so a test can read any flag on either.
        foreach (var p in new[] { "sad", "dance", "Sad" }) animator.DeclareParameter(p, AnimatorParameterKind.Bool);
        var e = World.NewEntity();
        e.Get<TMarker>();
        e.Get<UCharacterAnimator>().Animator = animator;
        return animator;
    }
}

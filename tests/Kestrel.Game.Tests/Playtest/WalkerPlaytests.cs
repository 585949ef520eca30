using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The walker level played through the shipped content: a guard walks along the floor to the princess
/// hanging at the pool's edge, standing twice on the way; shot in time he lies where he fell and she is
/// dropped safely, left alone he reaches her and she dies.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class WalkerPlaytests
{
    private const string Level = "levels/sandbox_walker_01";
    // Drags in pixels of a 1280x720 screen, y up; the bullet flies away from the drag.
    private static readonly Shot ShootWalker = new(-150, 0);   // flat along the floor, into him at his first stop
    private static readonly Shot CutRope = new(-145, -39);   // up to her rope

    private sealed class Walk
    {
        public Walk()
        {
            Run = new GameSession().Open(Level);
            var walkers = Run.World!.GetFilter<Filter<WalkingStartTag, StageView>>();
            Assert.Equal(1, walkers.GetEntitiesCount());
            Walker = walkers.GetEntity(0);
            Node = walkers.Get2(0).Transform!;
            Animator = Node.GetComponent<AnimationController>()!;
            var princesses = Run.World.GetFilter<Filter<Princess>>();
            Princess = princesses.GetEntity(0);
        }

        public LevelRun Run { get; }
        public Entity Walker { get; }
        public SceneNode Node { get; }
        public AnimationController Animator { get; }
        public Entity Princess { get; }
        public float X => Node.Position.X;
        public float WalkSpeed => Animator.GetFloat("WalkSpeed");
    }

    [Fact]
    public void He_waits_behind_the_start_screen_then_walks_stands_twice_and_reaches_her()
    {
        var walk = new Walk();
        float start = walk.X;
        walk.Run.RunSeconds(2f);
        Assert.Equal(start, walk.X);
        Assert.Equal(0f, walk.WalkSpeed);

        walk.Run.TapToStart();
        // Walking, standing, walking: the legs move only while he is under way.
        var stands = new List<float>();
        float last = walk.X;
        bool standing = false;
        float walkingSpeed = -1f;
        while (!walk.Princess.Has<Dead>() && walk.Run.FramesRun < 60 * 30)
        {
            walk.Run.Step();
            bool moved = walk.X > last + 1e-4f;
            last = walk.X;
            if (!moved) Assert.Equal(0f, walk.WalkSpeed);
            // A frame that moved him and was followed by another is one of walking, not of arriving at a stop.
            if (moved && walkingSpeed >= 0f) Assert.Equal(WaypointDelayManager.ResumeWalkSpeed, walkingSpeed);
            walkingSpeed = moved ? walk.WalkSpeed : -1f;
            if (!moved && !standing) stands.Add(walk.X);
            standing = !moved;
        }

        Assert.Equal([1f, 2.8f], stands.Take(2).Select(x => MathF.Round(x, 2)));
        Assert.True(walk.Princess.Has<Dead>(), "the walker never reached her");
        Assert.False(walk.Walker.Has<DestroyedDummyTag>());
        Assert.Equal(RoundResult.Lost, walk.Run.Finish().Result);
    }

    [Fact]
    public void Shot_at_his_first_stop_he_stays_down_and_she_is_then_dropped_safely()
    {
        var walk = new Walk();
        walk.Run.TapToStart();
        Assert.True(walk.Run.RunUntil(_ => walk.WalkSpeed == 0f && walk.X > 0.9f, 60 * 5), "he never stood at his first stop");

        Assert.True(walk.Run.Fire(ShootWalker));
        walk.Run.Settle();
        Assert.True(walk.Walker.Has<DestroyedDummyTag>(), "the shot missed the walker");
        float fell = walk.X;

        // Long past the end of that stop: the dead body does not walk on.
        walk.Run.RunSeconds(4f);
        Assert.Equal(fell, walk.X);

        Assert.True(walk.Run.Fire(CutRope));
        var outcome = walk.Run.Finish(8f);
        Assert.True(outcome.Won, outcome.ToString());
        Assert.False(walk.Princess.Has<Dead>());
    }
}

using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.Kestrel.Animations;
using Modules.Kestrel.Systems;
using Modules.Utils;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Animation;

/// <summary>
/// A walker on a two-waypoint path (x = 1, then x = 2, at one unit per second) with stops at the first
/// waypoint, run in the engine's frame with the real death system.
/// </summary>
public sealed class WaypointStopTests
{
    private const int Fps = 60;
    private const float Eps = 1e-3f;

    private sealed class Walker
    {
        public Walker(float[] delays, bool animator = true, bool playing = true)
        {
            Host = new EcsTestHost((group, _, _) => group.Add(new DummyDestructor(null, null)), 1f / Fps);
            if (playing) StartRound();
            Node = Host.Engine.CreateNode("Walker");
            if (animator)
            {
                Animator = Node.AddComponent<AnimationController>();
                Animator.DeclareParameter("WalkSpeed", AnimatorParameterKind.Float, 0.5f);
            }
            var path = Node.AddComponent<PathTween>();
            path.Waypoints = [new Vec3(1f, 0f, 0f), new Vec3(2f, 0f, 0f)];
            path.Speed = 1f;
            Node.AddComponent<WaypointDelayManager>().WaypointsDelays =
                Array.ConvertAll(delays, d => new WaypointsDelay { WaypointID = 0, Delay = d });

            Entity = Host.World.NewEntity();
            Node.AddComponent<EntityRef>().Entity = Entity;
            ref var view = ref Entity.Get<StageView>();
            view.Object = Node;
            view.Transform = Node;
            Entity.Get<TargetDummy>();
            Entity.Get<CustomRagdollComponent>();
        }

        public EcsTestHost Host { get; }
        public SceneNode Node { get; }
        public AnimationController? Animator { get; }
        public Entity Entity { get; }
        public float X => Node.Position.X;
        public float WalkSpeed => Animator!.GetFloat("WalkSpeed");
        public bool Walking => Node.GetComponent<PathTween>()!.Tween.IsPlaying;

        public void StartRound() => Host.World.NewEntity().Get<GamePlayState>();

        /// <summary>Frames until <paramref name="done"/> holds; fails past <paramref name="max"/>.</summary>
        public int FramesUntil(Func<bool> done, int max = 10 * Fps)
        {
            for (int n = 1; n <= max; n++)
            {
                Host.Frame();
                if (done()) return n;
            }
            throw new Xunit.Sdk.XunitException($"not within {max} frames; the walker is at x = {X}");
        }

        public void Seconds(float s) => Host.Frame((int)MathF.Round(s * Fps));
    }

    [Theory]
    [InlineData(new[] { 1f, 3f }, true, 1f)]  // two stops on one waypoint: the shorter one ends the stand
    [InlineData(new[] { 0f }, true, 0f)]      // a stop of 0 s walks on in the next frame
    [InlineData(new[] { 2f }, false, 2f)]     // no animator: stops and walks on all the same
    public void The_walker_stands_at_the_waypoint_for_its_shortest_stop_then_walks_on(float[] delays, bool animator, float stands)
    {
        var w = new Walker(delays, animator);

        w.FramesUntil(() => !w.Walking);
        Assert.Equal(1f, w.X, 4);
        if (animator) Assert.Equal(0f, w.WalkSpeed);

        // Counted from the frame after the arrival to the last frame on the waypoint.
        int standing = w.FramesUntil(() => w.X > 1f + Eps) - 1;
        int frames = (int)MathF.Round(stands * Fps);
        Assert.InRange(standing, Math.Max(0, frames - 1), frames);
        if (animator) Assert.Equal(WaypointDelayManager.ResumeWalkSpeed, w.WalkSpeed);

        // On to the end of the path, past every stop still waiting; there it stands for good.
        w.Seconds(4f);
        Assert.Equal(2f, w.X, 4);
        if (animator) Assert.Equal(0f, w.WalkSpeed);
    }

    [Fact]
    public void A_walker_killed_during_a_stop_does_not_walk_on_when_the_stop_ends()
    {
        var w = new Walker([1f, 1.5f]);
        w.FramesUntil(() => !w.Walking);
        w.Seconds(0.5f);

        w.Entity.Get<DoKillDummy>();
        w.Host.Frame();
        Assert.True(w.Entity.Has<DestroyedDummyTag>());

        w.Seconds(3f);
        Assert.Equal(1f, w.X, 4);
        Assert.False(w.Walking);
        Assert.Equal(0f, w.WalkSpeed);
    }

    [Fact]
    public void The_walker_stands_behind_the_start_screen_and_sets_off_when_the_round_begins()
    {
        var w = new Walker([], playing: false);
        w.Seconds(2f);
        Assert.Equal(0f, w.X);
        Assert.Equal(0f, w.WalkSpeed);

        w.StartRound();
        w.Seconds(0.5f);
        Assert.InRange(w.X, 0.45f, 0.55f);
        Assert.Equal(WaypointDelayManager.ResumeWalkSpeed, w.WalkSpeed);
    }
}

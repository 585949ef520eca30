using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Kestrel.Game.Tests.Support;
using Modules.Kestrel;
using Modules.Kestrel.Interactions;
using Modules.ViewHub;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The button level played through the shipped content: a guard stands at the pool's edge under the princess,
/// behind a post out of the line of fire; the button on the post drops the crate hung over him, which crushes him.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class ButtonPlaytests
{
    private const string Level = "levels/sandbox_button_01";
    // Drags in pixels of a 1280x720 screen, y up; the bullet flies away from the drag.
    // Nearly flat, straight into the button on the post's face: it sinks within a second of the shot.
    private static readonly Shot PressButton = new(-150, -13);
    // The winning play's shot at her rope.
    private static readonly Shot CutRope = SavedSolution.Of(Level)[^1];

    private sealed class Scene
    {
        public Scene()
        {
            Run = new GameSession().Open(Level);
            Run.TapToStart();
            var world = Run.World!;
            var guards = world.GetFilter<Filter<TargetDummy, StageView>.Exclude<Player>>();
            Assert.Equal(1, guards.GetEntitiesCount());
            Guard = guards.GetEntity(0);
            var crates = world.GetFilter<Filter<DynamicObject, StageView>>();
            Assert.Equal(1, crates.GetEntitiesCount());
            Crate = crates.Get1(0).Rigidbody!;
            Princess = world.GetFilter<Filter<Princess>>().GetEntity(0);
            Cap = Run.Engine.Roots.Select(r => r.Find("Button/Cap")).Single(n => n is not null)!;
        }

        public LevelRun Run { get; }
        public Entity Guard { get; }
        public RigidBody Crate { get; }
        public Entity Princess { get; }
        public SceneNode Cap { get; }
    }

    [Fact]
    public void The_button_drops_the_crate_on_the_guard_and_she_is_then_dropped_safely()
    {
        var scene = new Scene();
        Assert.True(scene.Crate.IsKinematic, "the crate should hang still until the button is shot");

        Assert.True(scene.Run.Fire(PressButton));
        // The crate lets go the moment the bullet strikes; the fall itself takes a moment.
        Assert.True(scene.Run.RunUntil(_ => !scene.Crate.IsKinematic, 60), "the button did not let the crate go");
        scene.Run.RunSeconds(3f);
        Assert.True(scene.Guard.Has<DestroyedDummyTag>(), "the crate did not crush the guard");
        // It comes to rest on the floor beside the body, clear of her way down to the water.
        Assert.True(scene.Crate.Node.Position.X < 4.2f, $"the crate lies in her way, at {scene.Crate.Node.Position}");

        Assert.True(scene.Run.Fire(CutRope));
        var outcome = scene.Run.Finish(8f);
        Assert.True(outcome.Won, outcome.ToString());
        Assert.Equal(1, outcome.EnemiesKilled);
    }

    [Fact]
    public void Dropped_while_the_guard_stands_under_her_she_dies()
    {
        var scene = new Scene();
        Assert.True(scene.Run.Fire(CutRope));
        Assert.Equal(RoundResult.Lost, scene.Run.Finish(8f).Result);
        Assert.True(scene.Princess.Has<Dead>());
        Assert.False(scene.Guard.Has<DestroyedDummyTag>());
        Assert.True(scene.Crate.IsKinematic, "the crate fell without the button");
    }

    [Fact]
    public void The_button_sinks_in_and_springs_back_at_every_hit()
    {
        var scene = new Scene();
        float rest = scene.Cap.LocalScale.Y;
        int presses = 0;
        for (int shot = 0; shot < 2; shot++)
        {
            Assert.True(scene.Run.Fire(PressButton));
            bool sunk = scene.Run.RunUntil(_ => scene.Cap.LocalScale.Y < 0.6f * rest, 30);
            if (sunk) presses++;
            scene.Run.RunSeconds(1f);
            Assert.Equal(rest, scene.Cap.LocalScale.Y, 3);
        }
        Assert.Equal(2, presses);
    }
}

/*
 * Covers things that end or react on their own: entity timers, timed node removal, an animation
 * that runs for a set time, and taps that fire a trigger or spawn an effect. Time moves only when
 * a test steps its runner, so each expected moment follows from the frame length and the number of
 * frames. Taps go straight in through NotifyPointerDown.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Utils;
using Modules.Utils.StageComponents;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

namespace Kestrel.Game.Tests.Meta;

public sealed class LifetimeTests
{
    // Frames of 0.2 s: 0.5 s runs 0.3, 0.1, -0.1 and ends in the third frame.
    [Theory]
    [InlineData(false, 0.5f, 3)]
    [InlineData(true, 0.5f, 3)]
    [InlineData(false, 0f, 1)]
    [InlineData(true, -1f, 1)]
    [InlineData(false, 0.2f, 1)]
    public void A_timer_ends_its_entity_in_the_frame_it_reaches_zero(bool destroyTag, float seconds, int endFrame)
    {
        // Both systems must obey the same table, although each counts down a different component.
        var host = EcsTestHost.With(destroyTag ? new TimedDestructorSystem() : new LiveTimeSystem());
        host.Runner.FrameTime = 0.2f;
        var entity = host.World.NewEntity();
        if (destroyTag) entity.Get<DestroyTag>().DestroyTime = seconds;
        else entity.Get<LiveTime>().RemainingTime = seconds;

        int frames = 0;
        // The cap of 10 turns a timer that never ends into a failed comparison instead of an
        // endless loop. A time of exactly one frame, 0.2 s, reaches zero in frame 1 and ends
        // there.
        while (entity.IsAlive() && frames < 10) { host.Frame(); frames++; }

        Assert.Equal(endFrame, frames);
    }

    [Fact]
    public void A_timed_entity_takes_its_scene_object_with_it()
    {
        var host = EcsTestHost.With(new LiveTimeSystem());
        var node = host.Engine.CreateNode("Bullet");
        var entity = host.World.NewEntity();
        entity.Get<StageView>().Object = node;
        entity.Get<LiveTime>().RemainingTime = 0.01f;
        // Two frames are allowed, so the test does not pin down in which of them the node goes.
        host.Frame(2);
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void DestroyInTime_removes_its_object_after_its_lifetime_of_game_time()
    {
        var runner = new HeadlessRunner(new Engine(new EngineOptions { LogToConsole = false }), 0.1f);
        var node = runner.Engine.CreateNode("Puff");
        // Kept inactive while the component is added, so that it first becomes active with its
        // LifeTime already set.
        node.SetActive(false);
        node.AddComponent<DestroyInTime>().LifeTime = 0.5f;
        node.SetActive(true);

        // Looks at 0.4 s and again at 0.7 s, on either side of the 0.5 s lifetime, so rounding in
        // the summed frame times cannot decide the result.
        runner.Run(4);
        Assert.True(node.IsAlive);
        runner.Run(3);
        Assert.False(node.IsAlive);
    }

    [Fact]
    public void AnimTween_plays_for_its_time_and_restarts_the_wait_when_called_again()
    {
        var runner = new HeadlessRunner(new Engine(new EngineOptions { LogToConsole = false }), 0.1f);
        var node = runner.Engine.CreateNode("Sign");
        var animator = node.AddComponent<AnimationController>();
        var tween = node.AddComponent<AnimTween>();
        tween._animator = animator;
        tween._animKey = "Wave";
        tween._endTime = 0.5f;
        // Switched off first, so that only Do can account for it being enabled.
        animator.Enabled = false;

        tween.Do();
        Assert.True(animator.Enabled);
        runner.Run(3);
        tween.Do(); // the full wait again from here
        // This makes 0.7 s since the first call but 0.4 s since the second. Had the wait not
        // restarted, the animator would be off by now; three more frames reach 0.7 s and end it.
        runner.Run(4);
        Assert.True(animator.Enabled);
        runner.Run(3);
        Assert.False(animator.Enabled);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void TapAnimTrigger_without_a_controller_warns_and_ignores_taps()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var node = engine.CreateNode("Lever");
        node.AddComponent<TapAnimTrigger>()._triggerKey = "Pull";

        engine.NotifyPointerDown(node, new PointerEvent(new Vec2(10, 10)));

        Assert.True(engine.Log.Contains(LogLevel.Warning, "Animator not set"));
    }

    [Fact]
    public void TapAnimTrigger_finds_the_controller_of_a_child_and_fires_its_trigger()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var node = engine.CreateNode("Lever");
        node.SetActive(false);
        // The controller sits on the child while the tap goes to the parent, so the trigger has to
        // search downwards.
        var animator = engine.CreateNode("Handle", node).AddComponent<AnimationController>();
        animator.DeclareParameter("Pull", AnimatorParameterKind.Trigger);
        node.AddComponent<TapAnimTrigger>()._triggerKey = "Pull";
        node.SetActive(true);

        engine.NotifyPointerDown(node, new PointerEvent(new Vec2(10, 10)));

        Assert.True(animator.GetTrigger("Pull"));
    }

    [Theory]
    [InlineData(0f, true)]   // straight at the wall
    [InlineData(90f, false)] // up into empty sky
    public void TapFX_spawns_its_effect_where_the_ray_hits_and_nothing_on_a_miss(float upDegrees, bool spawns)
    {
        var runner = new HeadlessRunner(new Engine(new EngineOptions { LogToConsole = false }), 1f / 60f);
        var engine = runner.Engine;
        var wall = engine.CreateNode("Wall");
        wall.Position = new Vec3(0, 0, 5);
        wall.AddComponent<BoxCollider>().Size = new Vec3(4, 4, 1);
        var fx = engine.CreateNode("Tapper").AddComponent<TapFX>();
        // The template's node is not created through the engine, so Find can only return a spawned
        // copy.
        fx.Effect = new NodeTemplate(new SceneNode("Spark"));
        float r = upDegrees * MathX.Deg2Rad;
        // Replaces the camera ray and ignores the pointer position: 0 degrees gives direction (0,
        // 0, 1), into the wall, and 90 degrees gives (0, 1, 0), past it.
        fx.RayProvider = _ => (Vec3.Zero, new Vec3(0, MathF.Sin(r), MathF.Cos(r)));
        runner.Step();

        engine.NotifyPointerDown(fx.Node, new PointerEvent(new Vec2(640, 360)));

        var spark = engine.Find("Spark");
        Assert.Equal(spawns, spark is not null);
        // The wall is centred at z = 5 and 1 deep, so its near face, where the ray enters, is at
        // 4.5.
        if (spark is not null) Assert.Equal(4.5f, spark.Position.Z, 3);
    }
}

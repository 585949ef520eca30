using Kestrel.Harness;
using Kestrel.Ecs;
using Kestrel.Game.Tests.Core.Container;
using Modules.Kestrel;
using Modules.Kestrel.Shooting;
using Modules.Kestrel.Systems;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Playtest;

/// <summary>
/// The mirrored sandbox (the first princess stage seen in a mirror): its view shows the stage left to right the
/// other way round, and a drag still sends the bullet away from itself as seen on the screen.
/// </summary>
[Collection(ContainerStaticsCollection.Name)]
public sealed class MirroredLevelPlaytests
{
    private const string Mirrored = "levels/sandbox_mirror_01";
    private const string Plain = "levels/princess_000";
    private static readonly Vec2 Screen = new(1280, 720);

    [Fact]
    public void The_view_is_mirrored_and_the_aim_follows_the_drag_on_the_screen()
    {
        var run = Start(Mirrored);
        var view = MirrorFlipCamera.Instance!.Node.GetComponent<CameraRig>()!.ComputeView(0f);
        Assert.True(view.MirrorHorizontal);
        Assert.Equal(1, run.World!.GetFilter<Filter<IsMirroredTag>>().GetEntitiesCount());
        var princess = PrincessNode(run);
        Assert.True(view.WorldToScreen(princess.Position, Screen).X < Screen.X / 2, "she hangs on the right of the stage, so she is seen on the left");

        // The same drag turned round fires the same bullet in the world as in the plain level (played alongside)...
        var drag = new Shot(-90, 60);
        Vec3 plain = FirstFlight(Start(Plain), drag).Direction;
        Assert.True(plain.X > 0f, $"in the plain level a drag to the left fires to the right, not along {plain}");
        var (start, mirroredDir) = FirstFlight(run, new Shot(-drag.Dx, drag.Dy));
        Assert.True(Vec3.Distance(plain, mirroredDir) < 0.02f, $"plain {plain}, mirrored {mirroredDir}");

        // ...so on the screen it flies away from the drag: a drag to the right sends it left.
        Vec2 from = view.WorldToScreen(start, Screen), to = view.WorldToScreen(start + mirroredDir, Screen);
        Assert.True(to.X < from.X, $"the bullet goes from {from} to {to} on the screen after a drag to the right");
    }

    [Fact]
    public void The_mirrored_level_is_won_by_cutting_her_rope()
    {
        var run = Start(Mirrored);
        Assert.True(run.Fire(new Shot(-123, -86)));   // off the wall behind the player, up to the rope
        Assert.True(run.Finish(8f).Won);
    }

    [Fact]
    public void Wasting_every_bullet_in_the_mirrored_level_loses()
    {
        var run = Start(Mirrored);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(run.Fire(new Shot(0, 150)));
            run.Settle();
        }
        Assert.Equal(RoundResult.Lost, run.Finish(6f).Result);
    }

    private static (Vec3 Start, Vec3 Direction) FirstFlight(LevelRun run, Shot shot)
    {
        var bullets = run.World!.GetFilter<Filter<Bullet, Modules.ViewHub.StageView>>();
        run.Fire(shot);
        for (int i = 0; i < 30 && bullets.IsEmpty(); i++) run.Step();
        Assert.False(bullets.IsEmpty(), "no bullet was fired");
        return (bullets.Get2(0).Transform!.Position, bullets.Get1(0).Direction);
    }

    private static SceneNode PrincessNode(LevelRun run)
    {
        var filter = run.World!.GetFilter<Filter<Princess, Modules.ViewHub.StageView>>();
        return filter.Get2(0).Transform!;
    }

    private static LevelRun Start(string level)
    {
        var run = new LevelRun(level);
        run.ReachStartScreen();
        run.TapToStart();
        return run;
    }
}

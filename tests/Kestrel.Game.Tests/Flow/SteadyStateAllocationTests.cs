/*
 * Checks that a frame of play in which nothing happens allocates no managed memory. It builds the
 * level, tracker, state and timer systems in one group without the full game, and sets up a world
 * in which none of them has anything to do. After the entry frame and a warm-up it measures three
 * rounds of 500 frames and requires the lowest to be exactly 0 bytes.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.CameraUtils;
using Modules.Currency;
using Modules.EventGroup;
using Modules.Kestrel;
using Modules.LevelSpawner;
using Modules.QuillEvents;
using Modules.Utils;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Flow;

[Collection(ProgressionStaticsCollection.Name)]
public sealed class SteadyStateAllocationTests
{
    [Fact]
    public void A_frame_of_play_with_nothing_happening_allocates_nothing()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var world = new World();
        var levels = new LevelsCollection();
        levels.Levels.Add("levels/level_000");
        levels.Init(engine.Prefs, engine.Random);
        var systems = new SystemGroup(world)
            .Add(new KeyedLevelSpawner(levels, null))
            .Add(new SpawnedLevelCleanupSystem())
            .Add(new CameraSwitchSystem())
            .Add(new RoundCompletionTracker())
            .Add(new QuillEventsDispatcher())
            .Add(new StateCleanupSystem())
            .Add(new OnRestartRoundEnter())
            .Add(new OnNextLevelEnter())
            .Add(new OnGamePlayStateEnter())
            .Add(new OnRoundCompletedEnter())
            .Add(new OnRoundFailedEnter())
            .Add(new TimedDestructorSystem())
            .Add(new LiveTimeSystem());
        systems.Inject(engine).Inject(engine.Prefs).Inject(engine.Input).Inject(engine.Analytics).Inject(engine.Log).Inject(engine.Assets)
            .Inject(new TimeService()).Inject(new WalletsFacade(3, world, engine.Prefs));
        systems.Init();

        StateFactory.CreateState<GamePlayState>(world);
        // A tied princess and ammunition keep the tracker undecided: with no princess the level
        // would be won at once, and with no ammunition it would be lost.
        var princess = world.NewEntity();
        princess.Get<Princess>();
        princess.Get<Tied>();
        world.NewEntity().Get<Modules.Kestrel.BulletsInfo>();
        // Both timers get the largest float, so neither falls due during the run and the timer
        // systems still have an entity to visit.
        world.NewEntity().Get<LiveTime>().RemainingTime = float.MaxValue;
        world.NewEntity().Get<DestroyTag>().DestroyTime = float.MaxValue;
        systems.Run(); // the entry frame reports and shows a screen; steady state starts after it
        // This group has no end-of-frame removal, so StateEnter is taken off by hand. Left on, it
        // would make every measured frame an entry frame.
        foreach (var i in world.GetFilter<Filter<StateEnter>>()) world.GetFilter<Filter<StateEnter>>().GetEntity(i).Del<StateEnter>();

        // These unmeasured frames let one-time costs, such as compiling methods and growing
        // buffers, happen before the count starts.
        for (int i = 0; i < 200; i++) systems.Run();
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++) systems.Run();
            // The lowest round counts, so a stray one-time allocation in one round does not fail
            // the test. A steady leak shows in all three: 24 bytes a frame would give 12,000 each
            // time.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, least);
    }
}

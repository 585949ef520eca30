/*
 * Follows level requests through the spawner, one frame at a time, with LevelSpawnerRig. A
 * SpawnLevelSignal becomes an entity with a KeyedLevelAsset, which loads behind the loading view.
 * Once the minimum time has passed, the level is instantiated, gets a root entity with StageView
 * and LevelEntityTag, and is announced by a LevelSpawnedSignal. The level being replaced is marked
 * with CleanEntityTag at the request and removed only after its successor has spawned. The later
 * classes cover entities for view elements and a request that arrives during a load.
 */
using Kestrel.Ecs;
using Modules.LevelSpawner;
using Modules.ViewHub;

namespace Kestrel.Game.Tests.Levels;

public sealed class LevelSpawningTests
{
    [Fact]
    public void Two_requests_in_one_frame_start_one_load_for_the_last()
    {
        using var rig = new LevelSpawnerRig();
        // Both signals are used up in the same frame, and only ID 2 leads to a load.
        rig.Request(1, 2);
        rig.Host.Frame();

        var loads = rig.World.GetFilter<Filter<KeyedLevelAsset>>();
        Assert.Equal(1, loads.GetEntitiesCount());
        Assert.Equal("levels/level_002", loads.Get1(0).TargetAddres);
        Assert.Equal(0, rig.Count<SpawnLevelSignal>());
    }

    [Fact]
    public void A_level_without_view_elements_still_gets_a_root_entity_that_owns_the_instance()
    {
        using var rig = new LevelSpawnerRig();
        rig.Request(0);
        rig.RunUntilSpawned();

        var roots = rig.World.GetFilter<Filter<StageView, LevelEntityTag>>();
        Assert.Equal(1, roots.GetEntitiesCount());
        var instance = roots.Get1(0).Object;
        Assert.NotNull(instance);
        Assert.Equal("Level0", instance!.Name);
        Assert.Same(instance, roots.Get1(0).Transform);
        // The load entity outlives the load: it gains AssetSpawnedTag and keeps the handle that is
        // released when the level is replaced.
        Assert.Equal(1, rig.Count<KeyedLevelAsset, AssetSpawnedTag>());
        // The first level replaces nothing: nothing was marked, nothing is left to clean.
        Assert.Equal(0, rig.Count<CleanEntityTag>());
        Assert.False(rig.View!.IsShown);
    }

    [Fact]
    public void A_level_is_instantiated_only_after_the_minimum_loading_time_however_fast_it_loads()
    {
        using var rig = new LevelSpawnerRig();
        rig.Request(0);
        rig.Host.Frame();
        // Read right after the first frame, which is the one that starts the load.
        float started = rig.World.GetFilter<Filter<KeyedLevelAsset>>().Get1(0).StartTime;

        int frames = rig.RunUntilSpawned();

        float spawnedAt = rig.Engine.Time.Time;
        Assert.True(spawnedAt - started > KeyedLevelSpawner.MinLoadSeconds, $"spawned {spawnedAt - started} s after the start");
        // The spawn must come in the first frame past the minimum, so at most one frame late; 1e-4
        // absorbs float rounding in the summed frame times.
        Assert.True(spawnedAt - started <= KeyedLevelSpawner.MinLoadSeconds + LevelSpawnerRig.FrameTime + 1e-4f);
        Assert.True(frames > 1);
    }

    [Theory]
    [InlineData(0.15f, false, 0.9f, 0.5f)] // time-based value is lower than the loader's 90 %
    [InlineData(0.15f, false, 0.2f, 0.2f)] // loader lags behind time
    [InlineData(0.15f, true, 1f, 0.5f)]    // loaded: time alone
    [InlineData(0f, false, 0f, 0f)]
    public void Progress_is_the_smaller_of_loader_and_time_until_loaded(float elapsed, bool done, float percent, float expected)
    {
        // LoadProgress is static and depends on its arguments alone, so no rig is needed. The 4 is
        // the number of decimals compared.
        Assert.Equal(expected, KeyedLevelSpawner.LoadProgress(elapsed, done, percent), 4);
    }

    [Fact]
    public void The_loading_view_shows_time_based_progress_while_waiting()
    {
        using var rig = new LevelSpawnerRig();
        rig.Request(0);
        rig.Host.Frame(4); // load done from the second frame on; 0.15 s after the start
        // Three frames of 0.05 s after the start make 0.15 s, the same elapsed time that gives 0.5
        // in the theory above.
        Assert.Equal(0.5f, rig.View!._progress!.Value, 3);
        Assert.Equal(0, rig.Count<LevelEntityTag>());
    }

    [Fact]
    public void The_next_level_replaces_the_shown_one_only_once_it_has_spawned()
    {
        using var rig = new LevelSpawnerRig();
        rig.Request(0);
        rig.RunUntilSpawned();
        var firstRoot = rig.World.GetFilter<Filter<StageView, LevelEntityTag>>().Get1(0).Object!;
        // Root and handle are kept now, because their entities are gone from the filters once the
        // level has been replaced.
        var firstHandle = rig.World.GetFilter<Filter<KeyedLevelAsset>>().Get1(0).Handle!;

        rig.Request(1);
        rig.Host.Frame();
        // Marked, but still in the scene behind the loading view.
        Assert.Equal(1, rig.Count<LevelEntityTag, CleanEntityTag>());
        Assert.Equal(1, rig.Count<KeyedLevelAsset, CleanEntityTag>());
        Assert.True(rig.View!.IsShown);
        Assert.True(firstRoot.IsAlive);

        rig.RunUntilSpawned();
        // RunUntilSpawned stops in the frame of the spawn; one more is run so that the marked
        // entities have been cleaned up before the checks.
        rig.Host.Frame();

        Assert.False(firstRoot.IsAlive);
        Assert.True(firstHandle.IsReleased);
        Assert.Equal(1, rig.Count<LevelEntityTag>());
        Assert.Equal(0, rig.Count<CleanEntityTag>());
        Assert.Equal("Level1", rig.World.GetFilter<Filter<StageView, LevelEntityTag>>().Get1(0).Object!.Name);
        // Destroying the instance is not enough: the asset's key must also have left the engine's
        // live assets.
        Assert.DoesNotContain("levels/level_000", rig.Engine.Assets.LiveKeys);
    }

    [Fact]
    public void The_spawned_signal_lasts_until_the_next_run_of_the_group()
    {
        using var rig = new LevelSpawnerRig();
        rig.Request(0);
        rig.RunUntilSpawned();
        Assert.Equal(1, rig.Count<LevelSpawnedSignal>());
        // Anything that reacts to the signal has to read it before the spawner's group runs again.
        rig.Host.Frame();
        Assert.Equal(0, rig.Count<LevelSpawnedSignal>());
    }

    [Fact]
    public void A_failed_load_is_logged_once_and_shown_to_the_player_while_the_old_level_stays()
    {
        // IDs 0 and 1 have files, so ID 2 is the key without one.
        using var rig = new LevelSpawnerRig(2, true, "levels/missing");
        rig.Request(0);
        rig.RunUntilSpawned();
        var firstRoot = rig.World.GetFilter<Filter<StageView, LevelEntityTag>>().Get1(0).Object!;

        rig.Request(2);
        // Twenty frames are one second, long enough for a failure reported in every frame to show
        // up as more than one log entry.
        rig.Host.Frame(20);

        // The expected text comes from the spawner's own method, so its wording is pinned
        // separately by the two checks that follow.
        string message = KeyedLevelSpawner.FailedLoadMessage("levels/missing");
        Assert.StartsWith("<color=darkblue>LevelSpawner:</color> Keyed load operation failed <color=red>FailedAdress: levels/missing</color>\nLOOK AT: ", message);
        Assert.EndsWith(" \n\n", message);
        Assert.Equal(1, rig.ErrorsContaining(message));
        Assert.Equal(KeyedLevelSpawner.PlayerErrorMessage, rig.View!._errorText!.Text);
        Assert.True(rig.View.IsShown);
        Assert.True(firstRoot.IsAlive);
        Assert.Equal(0, rig.Count<LevelSpawnedSignal>());

        // A new request still loads, and its view starts without the old error.
        rig.Request(1);
        rig.Host.Frame();
        Assert.Equal("", rig.View._errorText.Text);
        rig.RunUntilSpawned();
        Assert.False(rig.View.IsShown);
    }

    [Fact]
    public void Without_a_loading_view_levels_load_all_the_same()
    {
        using var rig = new LevelSpawnerRig(withView: false);
        rig.Request(0);
        rig.RunUntilSpawned();
        Assert.Equal(1, rig.Count<StageView, LevelEntityTag>());
    }
}

public sealed class LevelElementSpawningTests
{
    [Fact]
    public void Every_active_view_element_gets_a_level_entity_in_hierarchy_order_root_included()
    {
        // With one generated level file, the extra key has ID 1.
        using var rig = new LevelSpawnerRig(1, true, "levels/with_elements");
        rig.Request(1);
        rig.RunUntilSpawned();

        var spawned = rig.World.GetFilter<Filter<ProbeSpawn, LevelEntityTag>>();
        var names = new List<(int Id, string Name)>();
        foreach (var i in spawned) names.Add((spawned.GetEntity(i).Id, spawned.Get1(i).Name!));
        // The filter's order is not relied on; entity IDs stand for the order of creation, which
        // must be parent before child. "Off" is inactive and must be missing.
        Assert.Equal(["Root", "A", "A1", "B"], names.OrderBy(n => n.Id).Select(n => n.Name));
        // Plus the level root's own entity: five level entities, all owning their objects.
        Assert.Equal(5, rig.Count<StageView, LevelEntityTag>());
    }
}

public sealed class SupersededLoadTests
{
    [Fact]
    public void A_request_during_a_load_replaces_it_so_only_one_level_spawns()
    {
        using var rig = new LevelSpawnerRig();
        rig.Request(0);
        rig.RunUntilSpawned();
        rig.Request(1);
        rig.Host.Frame(2);
        // Level 0 already has AssetSpawnedTag, so the exclusion leaves only the load of level 1.
        // Its handle is kept here, because the next request drops that load.
        var superseded = rig.World.GetFilter<Filter<KeyedLevelAsset>.Exclude<AssetSpawnedTag>>().Get1(0).Handle!;

        rig.Request(2);
        rig.RunUntilSpawned();
        // Half a second more gives the dropped load time to spawn a second level if it were still
        // running.
        rig.Host.Frame(10);

        Assert.True(superseded.IsReleased);
        Assert.Equal(1, rig.Count<StageView, LevelEntityTag>());
        Assert.Equal("Level2", rig.World.GetFilter<Filter<StageView, LevelEntityTag>>().Get1(0).Object!.Name);
        // The load entities of level 0 and level 1 must both be gone, leaving only that of level
        // 2.
        Assert.Equal(1, rig.Count<KeyedLevelAsset>());
    }
}

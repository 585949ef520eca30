using System.Diagnostics;
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;
using Modules.EventGroup;
using Modules.LevelSpawner;

namespace Kestrel.Desktop;

/// <summary>
/// Says once how long the player waited from the program's start for the first level's tap-to-start screen:
/// the frame in which the level is up and waiting for the tap, counted from the process's own start time.
/// Also sums the engine time of the frames in which the level was loading, as the level bench counts a load.
/// </summary>
internal sealed class StartScreenClock
{
    private readonly DateTime _processStart = Process.GetCurrentProcess().StartTime;
    private EcsStartup? _startup;
    private Filter<NextLevelState>? _waiting;
    private Filter<KeyedLevelAsset, AssetSpawnedTag>? _shown;
    private Filter<KeyedLevelAsset>.Exclude<AssetSpawnedTag>? _loading;

    /// <summary>Milliseconds from the program's start to the screen, once it has been seen.</summary>
    public double? ShownAfterMs { get; private set; }

    /// <summary>Engine milliseconds of the frames from the level's request to its spawning, once it has been seen.</summary>
    public double LoadMs => _loadTicks * 1000.0 / Stopwatch.Frequency;

    private long _loadTicks;
    private bool _loadSeen;

    /// <summary>Looks after a frame whose engine steps took <paramref name="engineTicks"/>; true in the frame the screen is first seen.</summary>
    public bool AfterFrame(Engine engine, long engineTicks)
    {
        if (ShownAfterMs is not null) return false;
        if (_startup is not { IsAlive: true, World: { IsAlive: true } })
        {
            // Until the game scene is up; its world lives as long as the scene.
            _startup = engine.FindComponent<EcsStartup>();
            if (_startup?.World is not { IsAlive: true } world) return false;
            _waiting = world.GetFilter<Filter<NextLevelState>>();
            _shown = world.GetFilter<Filter<KeyedLevelAsset, AssetSpawnedTag>>();
            _loading = world.GetFilter<Filter<KeyedLevelAsset>.Exclude<AssetSpawnedTag>>();
        }
        if (!_loading!.IsEmpty()) _loadSeen = true;
        if (_loadSeen) _loadTicks += engineTicks;
        if (_waiting!.IsEmpty() || _shown!.IsEmpty() || !_loading.IsEmpty()) return false;
        ShownAfterMs = (DateTime.Now - _processStart).TotalMilliseconds;
        return true;
    }
}

/*
 * Gives the flow tests a small running world with real level loading and game-flow systems but no
 * gameplay scene. The constructor writes the level files to a temporary directory and hands
 * EcsTestHost a callback that registers the wallets and adds the system groups. A test then enters
 * states with Enter, advances time with Frame or RunUntilSpawned, and reads the results from
 * Screens, Wallets or the world. Dispose removes the directory.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.Currency;
using Modules.EventGroup;
using Modules.LevelSpawner;
using Modules.QuillEvents;
using UICoreECS;
using Kestrel.Platform.Core;

namespace Kestrel.Game.Tests.Flow;

/// <summary>
/// The level spawner's group over three small level files, then the game-flow systems in their gameplay
/// order (start, analytics, clean-up, entry handlers) and a probe that takes every screen request.
/// Frames are 0.1 s; the wallets are a fresh facade on the world.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    private readonly string _root;
    private readonly ScreenProbe _screens = new();

    public FlowRig()
    {
        _root = Path.Combine(Path.GetTempPath(), "kestrel-flow-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(_root, "levels"));
        var levels = new LevelsCollection();
        for (int i = 0; i < 3; i++)
        {
            // The doubled braces are the interpolation, so single ones stay literal JSON. File
            // level_000.json holds the name Level0, and its key in the list is the same path
            // without the extension.
            File.WriteAllText(Path.Combine(_root, "levels", $"level_{i:000}.json"), $$"""{ "name": "Level{{i}}" }""");
            levels.Levels.Add($"levels/level_{i:000}");
        }

        Host = new EcsTestHost((group, endFrame, main) =>
        {
            var engine = main.Resolve<Engine>()!;
            Wallets = new WalletsFacade(3, group.World, engine.Prefs);
            // Registered on the main group under its own type, so that systems asking for a
            // WalletsFacade receive this instance.
            main.Inject(Wallets, typeof(WalletsFacade));
            var provider = engine.CreateNode("LevelSpawner").AddComponent<LevelSpawnerProvider>();
            provider._levels = levels;
            group.Add(provider.GetSystems(group.World, endFrame, main));
            var game = new SystemGroup(group.World, "CTGame");
            game.Add(new GameInit());
            game.Add(new QuillEventsDispatcher());
            game.Add(new StateCleanupSystem());
            game.Add(new OnRestartRoundEnter());
            game.Add(new OnNextLevelEnter());
            game.Add(new OnGamePlayStateEnter());
            game.Add(new OnRoundCompletedEnter());
            game.Add(new OnRoundFailedEnter());
            // The probe is added last, so it sees a screen request in the same frame in which an
            // entry handler makes it.
            game.Add(_screens);
            group.Add(game);
            // State entry marks are cleared in the end-of-frame group, after the handlers above
            // have had their turn, so one entry is handled in one frame.
            endFrame.OneFrame<StateEnter>();
        }, 0.1f, new EngineOptions { ContentRoot = _root, SynchronousAssets = true, LogToConsole = false });
    }

    public EcsTestHost Host { get; }
    public WalletsFacade Wallets { get; private set; } = null!;
    public World World => Host.World;
    public Engine Engine => Host.Engine;

    /// <summary>Screen IDs requested, by frame (1-based), in order.</summary>
    public List<(int Frame, int Id)> Screens => _screens.Seen;

    public void Enter<T>() where T : struct, IStateMarker => StateFactory.CreateState<T>(World);

    public void Frame(int n = 1) => Host.Frame(n);

    /// <summary>The key of the level load started last.</summary>
    public string? LastRequestedKey()
    {
        var loads = World.GetFilter<Filter<KeyedLevelAsset>>();
        string? key = null;
        int newest = -1;
        foreach (var i in loads)
            if (loads.GetEntity(i).Id > newest) { newest = loads.GetEntity(i).Id; key = loads.Get1(i).TargetAddres; }
        return key;
    }

    /// <summary>
    /// Runs at least one frame before it looks, and stops with the spawn signal still in the world
    /// for the caller. The default limit of 20 frames is two seconds of game time.
    /// </summary>
    public void RunUntilSpawned(int max = 20)
    {
        for (int i = 0; i < max; i++)
        {
            Frame();
            if (World.GetFilter<Filter<LevelSpawnedSignal>>().GetEntitiesCount() > 0) return;
        }
        throw new InvalidOperationException("No level spawned.");
    }

    public void Dispose()
    {
        // Failing to delete temporary files should not fail a test, so an IOException is ignored.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private sealed class ScreenProbe : IRunSystem
    {
        private Filter<ShowScreenTag> _requests = null!;
        private int _frame;

        public List<(int Frame, int Id)> Seen { get; } = [];

        public void Run()
        {
            // Counted before the requests are read, so the first frame is number 1.
            _frame++;
            foreach (var i in _requests)
            {
                Seen.Add((_frame, _requests.Get1(i).ID));
                // Destroying the request after recording it keeps it from being recorded again in
                // the next frame.
                _requests.GetEntity(i).Destroy();
            }
        }
    }
}

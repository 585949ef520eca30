using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.ViewHub;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Services;

namespace Modules.LevelSpawner;

/// <summary>
/// Starts a level load on request and, once the asset is in and the minimum loading time has passed,
/// instantiates the level and gives its root and every view element an entity. The level being replaced
/// is only marked here; <see cref="SpawnedLevelCleanupSystem"/> tears it down after the new one is in.
/// A level that fails to load stays on the loading view with the error and the player's ways on: Retry loads
/// it again, Skip moves the stored progress past it and loads the next one.
/// </summary>
public sealed partial class KeyedLevelSpawner : IRunSystem
{
    /// <summary>Seconds a load lasts at least, so that the loading view never just flickers.</summary>
    public const float MinLoadSeconds = 0.3f;

    public const string HelpLink = "https://wiki.kestrel.internal/levels/keyed-loading";

    /// <summary>Shown on the loading view when a level cannot be loaded.</summary>
    public const string PlayerErrorMessage = "This level could not be loaded.";

    private readonly LevelsCollection _levelsCollection;
    private readonly LevelLoadingView? _loadingView;
    private readonly bool _loadingViewPresents;

    // Set by the group's injection.
    private Filter<SpawnLevelSignal> _signal = null!;
    private Filter<KeyedLevelAsset>.Exclude<AssetSpawnedTag> _currentAsset = null!;
    private Filter<KeyedLevelAsset, AssetSpawnedTag> _prevAsset = null!;
    private Filter<LevelEntityTag> _levelEntity = null!;
    private TimeService _time = null!;
    private World _world = null!;
    private Engine _engine = null!;
    private Log _log = null!;
    private PrefsStore _prefs = null!;
    private AssetStore _assets = null!;

    // The level index of the newest load, and the player's answer to its failure (taken in this run).
    private int _loadingLevelId;
    private LevelLoadingViewChoice _answer;

    public KeyedLevelSpawner(LevelsCollection levelsCollection, LevelLoadingView? loadingView)
    {
        _levelsCollection = levelsCollection ?? throw new ArgumentNullException(nameof(levelsCollection));
        _loadingView = loadingView;
        _loadingViewPresents = loadingView is not null;
    }

    /// <summary>The error logged when the load of <paramref name="key"/> fails.</summary>
    public static string FailedLoadMessage(string? key) =>
        "<color=darkblue>LevelSpawner:</color> Keyed load operation failed <color=red>FailedAdress: " + key
        + "</color>\nLOOK AT: " + HelpLink + " \n\n";

    /// <summary>
    /// The progress shown for a load <paramref name="elapsed"/> seconds old: time-based once the asset is
    /// in, otherwise the smaller of the loader's percentage and the time-based value.
    /// </summary>
    public static float LoadProgress(float elapsed, bool done, float percentComplete)
    {
        float t = elapsed / MinLoadSeconds;
        return done ? t : MathF.Min(percentComplete, t);
    }

    public void Run()
    {
        _answer = LevelLoadingViewChoice.None;
        foreach (var i in _currentAsset) AdvanceLoad(ref _currentAsset.Get1(i), _currentAsset.GetEntity(i));
        if (!_signal.IsEmpty())
        {
            int count = _signal.GetEntitiesCount();
            StartLoad(count > 0 ? _signal.Get1(count - 1).LevelID : 0);
        }
        else if (_answer != LevelLoadingViewChoice.None)
        {
            AnswerFailure(_answer);
        }
    }

    private void AdvanceLoad(ref KeyedLevelAsset asset, Entity assetEntity)
    {
        var handle = asset.Handle;
        if (handle is null) return;
        if (handle.Status == AssetStatus.Failed || (handle.IsDone && handle.Result is not NodeTemplate))
        {
            ReportFailure(handle, asset.TargetAddres);
            if (_loadingViewPresents && _answer == LevelLoadingViewChoice.None) _answer = _loadingView!.TakeChoice();
            return;
        }

        float elapsed = _time.Time - asset.StartTime;
        if (handle.IsDone && elapsed > MinLoadSeconds)
        {
            Spawn((NodeTemplate)handle.Result!);
            assetEntity.Get<AssetSpawnedTag>();
            assetEntity.Get<LevelSpawnedSignal>();
            if (_loadingViewPresents) _loadingView!.Hide();
            return;
        }

        if (_loadingViewPresents) _loadingView!.RecordProgress(LoadProgress(elapsed, handle.IsDone, handle.PercentComplete));
    }

    private void ReportFailure(AssetHandle handle, string? key)
    {
        // A failed load stays failed: say so once, not in every frame. The released handle is the mark
        // that it was reported, and no longer keeps the key alive for the unloader.
        if (handle.IsReleased) return;
        handle.Release();
        _log.Error(FailedLoadMessage(key));
        if (_loadingViewPresents) _loadingView!.ShowError(PlayerErrorMessage);
    }

    private void Spawn(NodeTemplate template)
    {
        var instance = _engine.Instantiate(template);
        var root = _world.NewEntity();
        ref var view = ref root.Get<StageView>();
        view.Object = instance;
        view.Transform = instance;
        root.Get<LevelEntityTag>();
        SpawnElements(instance);
        // The level's fluids and bodies are made in the loading frame, not in the first frame of play.
        _engine.Fluids.SpawnPending();
        _engine.Physics.Prepare();
    }

    private void AnswerFailure(LevelLoadingViewChoice answer)
    {
        if (answer == LevelLoadingViewChoice.Skip)
        {
            // Past the level without the win's reward; stored, so that a restart does not bring it back.
            ProgressionInfo.CurrentLevel = _loadingLevelId + 1;
            ProgressionInfo.Save(_prefs);
        }
        StartLoad(answer == LevelLoadingViewChoice.Skip ? ProgressionInfo.CurrentLevel : _loadingLevelId);
    }

    private void StartLoad(int levelId)
    {
        // A load still in flight is superseded: left alone it would spawn a second level next to this one.
        // A failed one has been reported and goes too.
        foreach (var i in _currentAsset)
        {
            if (_currentAsset.Get1(i).Handle is { IsReleased: false } pending) pending.Release();
            _currentAsset.GetEntity(i).Destroy();
        }
        foreach (var i in _prevAsset) _prevAsset.GetEntity(i).Get<CleanEntityTag>();

        var assetEntity = _world.NewEntity();
        ref var asset = ref assetEntity.Get<KeyedLevelAsset>();
        _loadingLevelId = levelId;
        string key = _levelsCollection.Get(levelId);
        asset.Handle = _assets.LoadAsync<NodeTemplate>(key);
        asset.TargetAddres = key;
        asset.StartTime = _time.Time;

        foreach (var i in _levelEntity) _levelEntity.GetEntity(i).Get<CleanEntityTag>();
        if (_loadingViewPresents) _loadingView!.Show();
    }
}

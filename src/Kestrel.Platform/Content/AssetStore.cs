using Kestrel.Platform.Services;
namespace Kestrel.Platform.Content;

/// <summary>
/// Loads content by key off the frame and hands results over on the main thread. <see cref="LoadAsync"/>
/// starts the file read and build on the thread pool; <see cref="Update"/>, called by the engine once per
/// frame, completes the handles whose work has finished (status, result, error, the Completed event), so
/// a handle never changes in the middle of a frame. A missing or broken key ends Failed with the loader's
/// message, which is also logged as an error.
/// </summary>
public sealed class AssetStore
{
    private readonly List<Pending> _pending = [];
    private readonly Dictionary<string, int> _live = new(StringComparer.Ordinal);

    private sealed class Pending(AssetHandle handle)
    {
        public AssetHandle Handle { get; } = handle;
        public Task<object>? Work;
        public object? Result;
        public Exception? Failure;
    }

    /// <summary>A store with no loader yet; set <see cref="Loader"/> before loading.</summary>
    public AssetStore() : this(null, null) { }

    public AssetStore(ContentLoader? loader, Log? log = null)
    {
        Loader = loader;
        Log = log;
    }

    public ContentLoader? Loader { get; set; }
    public Log? Log { get; set; }

    /// <summary>
    /// Runs each load to its end inside <see cref="LoadAsync"/> instead of on the thread pool (headless
    /// tests and tools). The handle still completes at the next <see cref="Update"/>, as it would when
    /// loading in the background, so the frames in which things happen are the same.
    /// </summary>
    public bool Synchronous { get; set; }

    /// <summary>Loads that have not been handed over yet.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Keys with at least one handle that has not been released.</summary>
    public IReadOnlyCollection<string> LiveKeys => _live.Keys;

    public AssetHandle LoadAsync(string key) => Start(new AssetHandle(this, key, typeof(object)));

    /// <summary>Like <see cref="LoadAsync(string)"/>, failing when the asset is not a <typeparamref name="T"/>.</summary>
    public AssetHandle<T> LoadAsync<T>(string key) where T : class => (AssetHandle<T>)Start(new AssetHandle<T>(this, key));

    private AssetHandle Start(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle.Key);
        _live[handle.Key] = _live.GetValueOrDefault(handle.Key) + 1;
        var pending = new Pending(handle);
        var loader = Loader;
        if (Synchronous)
        {
            try { pending.Result = Work(loader, handle); }
            catch (Exception e) { pending.Failure = e; }
        }
        else
        {
            pending.Work = Task.Run(() => Work(loader, handle));
        }
        _pending.Add(pending);
        return handle;
    }

    private static object Work(ContentLoader? loader, AssetHandle handle)
    {
        if (loader is null) throw new InvalidOperationException("no content loader is set on the asset store");
        handle.ReportProgress(0.1f);
        var asset = loader.Load(handle.Key);
        handle.ReportProgress(0.9f);
        if (!handle.ExpectedType.IsInstanceOfType(asset))
            throw new ContentException(ContentLoader.FileOf(handle.Key), "$", $"expected a {handle.ExpectedType.Name}, found a {asset.GetType().Name}");
        return asset;
    }

    /// <summary>Main thread, once per frame: completes every handle whose load has finished, in the order they were started.</summary>
    public void Update()
    {
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Work is { } task)
            {
                if (!task.IsCompleted) { _pending[kept++] = p; continue; }
                if (task.IsCompletedSuccessfully) p.Result = task.Result;
                else p.Failure = task.Exception?.InnerException ?? (Exception?)task.Exception ?? new OperationCanceledException();
            }
            Complete(p);
        }
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    private void Complete(Pending p)
    {
        if (p.Failure is null)
        {
            p.Handle.Complete(p.Result, null);
            return;
        }
        string message = p.Failure is ContentException ? p.Failure.Message : $"{p.Failure.GetType().Name}: {p.Failure.Message}";
        Log?.Error($"Assets: loading \"{p.Handle.Key}\" failed: {message}");
        p.Handle.Complete(null, message);
    }

    /// <summary>
    /// Blocks until every background load has finished, then hands them over as <see cref="Update"/> does.
    /// For tests and tools; the frame loop never waits.
    /// </summary>
    public bool WaitForPending(TimeSpan timeout)
    {
        var tasks = new List<Task>();
        foreach (var p in _pending) if (p.Work is not null) tasks.Add(p.Work);
        bool finished = Task.WaitAll([.. tasks], timeout);
        Update();
        return finished;
    }

    internal void OnReleased(AssetHandle handle)
    {
        if (!_live.TryGetValue(handle.Key, out int n)) return;
        if (n <= 1) _live.Remove(handle.Key);
        else _live[handle.Key] = n - 1;
    }

    /// <summary>
    /// Drops every cached asset that no live handle holds, directly or through the assets it references.
    /// Returns how many were dropped. Objects already handed out stay usable.
    /// </summary>
    public int UnloadUnused() => Loader?.UnloadExcept(_live.Keys) ?? 0;

    /// <summary>
    /// Asks for a garbage collection step after an unload. The runtime has no incremental collector to give
    /// a time slice to; a non-blocking, optimised full collection is the closest thing: with the concurrent
    /// collector it runs in the background and this call returns at once, and the runtime may skip it when
    /// it judges it not worthwhile. A budget of zero or less does nothing.
    /// </summary>
    public void CollectIncremental(long nanoseconds)
    {
        if (nanoseconds <= 0) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Optimized, blocking: false, compacting: false);
    }
}

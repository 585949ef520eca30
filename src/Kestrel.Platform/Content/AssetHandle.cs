using Kestrel.Platform.Input;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Content;

public enum AssetStatus { InProgress, Succeeded, Failed }

/// <summary>
/// One asynchronous load of an asset by key. Its status, progress and result change only on the main
/// thread, in <see cref="AssetStore.Update"/>. Release it when done so that the asset can be unloaded.
/// </summary>
public class AssetHandle
{
    private readonly AssetStore _store;
    private volatile float _percent;

    internal AssetHandle(AssetStore store, string key, Type expected)
    {
        _store = store;
        Key = key;
        ExpectedType = expected;
    }

    public string Key { get; }

    /// <summary>What the result must be (object when any asset will do).</summary>
    public Type ExpectedType { get; }

    public AssetStatus Status { get; private set; } = AssetStatus.InProgress;

    /// <summary>Succeeded or failed.</summary>
    public bool IsDone => Status != AssetStatus.InProgress;

    /// <summary>0 when queued, rising while the file is read and built, 1 once done (either way).</summary>
    public float PercentComplete => IsDone ? 1f : _percent;

    /// <summary>The asset once succeeded; null before, on failure and after release.</summary>
    public object? Result { get; private set; }

    /// <summary>The loader's message when failed.</summary>
    public string? Error { get; private set; }

    public bool IsReleased { get; private set; }

    /// <summary>Raised on the main thread when the load completes (succeeded or failed).</summary>
    public event Action<AssetHandle>? Completed;

    /// <summary>Gives the asset back; the handle no longer keeps it loaded. Releasing twice does nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Result = null;
        _store.OnReleased(this);
    }

    internal void ReportProgress(float percent) => _percent = percent;

    internal void Complete(object? result, string? error)
    {
        if (error is null)
        {
            Result = IsReleased ? null : result;
            Status = AssetStatus.Succeeded;
        }
        else
        {
            Error = error;
            Status = AssetStatus.Failed;
        }
        Completed?.Invoke(this);
    }

    public override string ToString() => $"{Key} ({Status})";
}

/// <summary>An <see cref="AssetHandle"/> whose result is a <typeparamref name="T"/>.</summary>
public sealed class AssetHandle<T> : AssetHandle where T : class
{
    internal AssetHandle(AssetStore store, string key) : base(store, key, typeof(T)) { }

    public new T? Result => (T?)base.Result;
}

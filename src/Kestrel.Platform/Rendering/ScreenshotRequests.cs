using Kestrel.Platform.Services;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// Screenshots asked for during a frame, written by the window when it draws that frame. A run without a
/// window keeps at most <see cref="MaxPending"/> of them and writes none.
/// </summary>
public sealed class ScreenshotRequests
{
    public const int MaxPending = 8;

    private readonly Queue<ScreenshotRequest> _pending = new();
    private readonly Log? _log;

    public ScreenshotRequests(Log? log = null) => _log = log;

    public int PendingCount => _pending.Count;

    /// <summary>Files written so far.</summary>
    public int WrittenCount { get; private set; }

    /// <summary>The last file written, or null.</summary>
    public string? LastWritten { get; private set; }

    public void Request(string path, int scale = 1)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentOutOfRangeException.ThrowIfLessThan(scale, 1);
        if (_pending.Count >= MaxPending)
        {
            _log?.Warning($"screenshot {path} dropped: {MaxPending} are already waiting for a drawn frame.");
            return;
        }
        _pending.Enqueue(new ScreenshotRequest(System.IO.Path.GetFullPath(path), scale));
    }

    public bool TryTake(out ScreenshotRequest request) => _pending.TryDequeue(out request);

    /// <summary>The window reports what became of a request it took.</summary>
    public void Completed(in ScreenshotRequest request, string? written, string? error)
    {
        if (written is null)
        {
            _log?.Warning($"screenshot {request.Path} failed: {error}");
            return;
        }
        WrittenCount++;
        LastWritten = written;
        _log?.Info($"screenshot written to {written}");
    }
}

using Kestrel.Platform;

namespace Kestrel.Desktop;

/// <summary>
/// Logs errors thrown by behaviours so the game keeps running; repeats of the same error from the same
/// behaviour type are counted, not printed again every frame.
/// </summary>
internal sealed class HookErrorLog
{
    private const int MaxDistinct = 50;
    private readonly HostLog _log;
    private readonly Dictionary<(Type, string), int> _seen = [];

    public HookErrorLog(HostLog log) => _log = log;

    public void Report(Exception error, SceneBehaviour behaviour)
    {
        var key = (behaviour.GetType(), error.GetType().FullName + ": " + error.Message);
        _seen.TryGetValue(key, out int count);
        _seen[key] = count + 1;
        if (count > 0) return;
        if (_seen.Count > MaxDistinct) return;
        _log.Warning($"{behaviour.GetType().Name} on '{behaviour.Node?.Path}' failed: {error}");
        if (_seen.Count == MaxDistinct) _log.Warning("further different behaviour errors are not shown.");
    }
}

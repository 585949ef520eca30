using Kestrel.Platform.Core;

namespace Kestrel.Desktop;

/// <summary>
/// Logs errors thrown by behaviours so the game keeps running. An error is known by its behaviour type,
/// exception type and the place it was thrown; the first of a kind is printed with its trace, repeats are
/// counted and noted at 10, 100, 1000... times, not printed again every frame.
/// </summary>
internal sealed class HookErrorLog
{
    private const int MaxDistinct = 50;
    private readonly HostLog _log;
    private readonly Dictionary<(Type, Type, string), long> _seen = [];

    public HookErrorLog(HostLog log) => _log = log;

    public void Report(Exception error, SceneBehaviour behaviour)
    {
        var key = (behaviour.GetType(), error.GetType(), Site(error));
        if (_seen.TryGetValue(key, out long count))
        {
            _seen[key] = ++count;
            if (IsPowerOfTen(count)) _log.Warning($"{behaviour.GetType().Name} on '{behaviour.Node?.Path}' failed again: {error.GetType().Name} repeated {count} times so far.");
            return;
        }
        if (_seen.Count >= MaxDistinct) return;
        _seen[key] = 1;
        _log.Warning($"{behaviour.GetType().Name} on '{behaviour.Node?.Path}' failed: {error}");
        if (_seen.Count == MaxDistinct) _log.Warning("further different behaviour errors are not shown.");
    }

    /// <summary>The method and offset the exception left from (its message may carry changing values).</summary>
    private static string Site(Exception error)
    {
        var inner = error;
        while (inner.InnerException is not null) inner = inner.InnerException;
        var frame = new System.Diagnostics.StackTrace(inner, false).GetFrame(0);
        return frame is null ? inner.Message : $"{frame.GetMethod()?.DeclaringType?.FullName}.{frame.GetMethod()?.Name}+{frame.GetILOffset()}";
    }

    private static bool IsPowerOfTen(long n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }
}

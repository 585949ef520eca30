/*
 * Holds delayed calls in an append-only array that RunInvokes scans each pass. Invoke resolves the
 * method name to a cached delegate and stores it with its due time. A call that runs or is
 * cancelled only has its entry blanked; CompactInvokes removes blanks once no pass is on the
 * stack, so indices stay valid while user code schedules or cancels. Each owner's InvokeCount must
 * match its live entries.
 */
using System.Reflection;

namespace Kestrel.Platform.Core;

internal sealed partial class Scheduler
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly Dictionary<(Type, string), Action<SceneBehaviour>> _methods = [];
    private PendingInvoke[] _invokes = new PendingInvoke[16];
    private int _invokeCount;
    /// <summary>
    /// Counts blanked entries, those already run as well as those cancelled; with 5 entries and 2
    /// blanks, 3 calls are pending.
    /// </summary>
    private int _cancelledInvokes;
    private int _invokePassDepth;

    /// <summary>Delayed calls waiting to run.</summary>
    public int PendingInvokeCount => _invokeCount - _cancelledInvokes;

    public void Invoke(SceneBehaviour owner, string methodName, float delaySeconds)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        // NaN must be refused because its comparison in RunInvokes is false, which would make the
        // call due at once. Negative delays count as zero.
        if (float.IsNaN(delaySeconds)) throw new ArgumentOutOfRangeException(nameof(delaySeconds), delaySeconds, "The delay must be a number of seconds.");
        if (!owner.IsAlive) throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Node.Path}' has been destroyed; it cannot schedule \"{methodName}\".");
        var call = ResolveMethod(owner.GetType(), methodName);
        if (_invokeCount == _invokes.Length) Array.Resize(ref _invokes, _invokes.Length * 2);
        _invokes[_invokeCount++] = new PendingInvoke(owner, call, _engine.Time.GameSeconds + MathF.Max(delaySeconds, 0f));
        owner.InvokeCount++;
    }

    public void CancelInvokes(SceneBehaviour owner)
    {
        // The owner's count lets the scan stop as soon as its last entry is blanked.
        for (int i = 0; i < _invokeCount && owner.InvokeCount > 0; i++)
        {
            if (!ReferenceEquals(_invokes[i].Owner, owner)) continue;
            _invokes[i] = default;
            _cancelledInvokes++;
            owner.InvokeCount--;
        }
        if (_invokePassDepth == 0) CompactInvokes();
    }

    /// <summary>Runs the delayed calls that are due; those scheduled during the pass wait at least until the next pass.</summary>
    internal void RunInvokes()
    {
        double now = _engine.Time.GameSeconds;
        // Fixed up front, so entries appended by the calls below lie outside this pass.
        int count = _invokeCount;
        _invokePassDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ref var entry = ref _invokes[i];
                var owner = entry.Owner;
                // The slack absorbs rounding in summed frame times: a call due at 1.0 runs at
                // 0.999995. Due calls run in array order, not by due time.
                if (owner is null || entry.DueAt - TimeSlack > now) continue;
                // Copied out and blanked before the call, which may replace the array through
                // Invoke, cancel its owner's calls or start a nested pass; none of these may meet
                // this entry again.
                var call = entry.Call!;
                entry = default;
                _cancelledInvokes++;
                owner.InvokeCount--;
                if (!owner.IsAlive) continue;
                // Without a handler the exception leaves the pass, and the blanks wait for a later
                // compaction.
                try { call(owner); }
                catch (Exception e) when (_engine.HookErrorHandler is not null) { _engine.ReportHookError(e, owner); }
            }
        }
        finally
        {
            _invokePassDepth--;
        }
        if (_invokePassDepth == 0) CompactInvokes();
    }

    /// <summary>
    /// Closes gaps in place and keeps the order: A, blank, B becomes A, B. Clearing the tail
    /// releases the owners and delegates left there.
    /// </summary>
    private void CompactInvokes()
    {
        if (_cancelledInvokes == 0) return;
        int w = 0;
        for (int r = 0; r < _invokeCount; r++)
            if (_invokes[r].Owner is not null) _invokes[w++] = _invokes[r];
        Array.Clear(_invokes, w, _invokeCount - w);
        _invokeCount = w;
        _cancelledInvokes = 0;
    }

    /// <summary>The parameterless instance method of that name on the type or a base type, public or not; cached per type.</summary>
    private Action<SceneBehaviour> ResolveMethod(Type type, string name)
    {
        // Keyed by the owner's runtime type, so reflection runs once per type and name; failed
        // lookups are not cached.
        if (_methods.TryGetValue((type, name), out var call)) return call;
        MethodInfo? method = null;
        // Searched one level at a time from the most derived type, because reflection does not
        // list a base type's private methods on a derived type. The nearest match wins.
        for (var t = type; t is not null && method is null; t = t.BaseType)
        {
            foreach (var m in t.GetMethods(InstanceMembers))
            {
                if (m.Name == name && m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsAbstract)
                {
                    method = m;
                    break;
                }
            }
        }
        if (method is null)
            throw new ArgumentException($"{type.FullName} has no parameterless instance method \"{name}\" to call later.", nameof(name));
        // Wrap needs the declaring type as its type argument, since the open delegate takes the
        // instance as its first parameter.
        call = (Action<SceneBehaviour>)WrapMethod.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
        _methods.Add((type, name), call);
        return call;
    }

    private static readonly MethodInfo WrapMethod = typeof(Scheduler).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<SceneBehaviour> Wrap<T>(MethodInfo method) where T : class
    {
        if (method.ReturnType == typeof(void))
        {
            var open = method.CreateDelegate<Action<T>>();
            return b => open((T)(object)b);
        }
        // A value-returning method is called for its effect; the result is dropped.
        return b => method.Invoke(b, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }

    private readonly record struct PendingInvoke(SceneBehaviour? Owner, Action<SceneBehaviour>? Call, double DueAt);
}

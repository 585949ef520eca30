using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Animation;

/// <summary>
/// Runs rotate, scale, move and path tweens on scene nodes. The engine advances it once per frame after
/// the timed sequences (<see cref="Update"/>). Tween states are pooled and reused, so a steady stream of
/// tweens allocates nothing once the pool has grown. A tween whose node has been destroyed is dropped
/// without callbacks.
/// </summary>
/// <remarks>
/// Start values are taken when the tween is created. Defaults: ease <see cref="Ease.OutQuad"/> for value
/// tweens and <see cref="Ease.Linear"/> for paths, one loop, game time.
/// </remarks>
public sealed partial class TweenManager
{
    private readonly Log? _log;
    private readonly List<TweenState> _slots = [];
    private readonly Stack<int> _free = new();
    private readonly List<int> _active = [];
    // Passes over _active in progress; released slots are compacted away when the last one ends.
    private int _iterating;
    private int _deadInActive;

    /// <param name="log">Where exceptions thrown by tween callbacks are reported; without a log they propagate.</param>
    public TweenManager(Log? log = null) => _log = log;

    /// <summary>Tweens that are neither completed nor killed.</summary>
    public int ActiveCount => _active.Count - _deadInActive;

    /// <summary>Turns the node's world rotation to <paramref name="eulerDegrees"/>, interpolating the angles themselves, so (0, 360, 0) is a full turn.</summary>
    public Tween Rotate(SceneNode target, Vec3 eulerDegrees, float duration) =>
        StartValue(TweenKind.Rotate, target, MathX.ToEuler(target.Rotation), eulerDegrees, duration);

    /// <summary>Like <see cref="Rotate"/> on the local rotation.</summary>
    public Tween LocalRotate(SceneNode target, Vec3 eulerDegrees, float duration) =>
        StartValue(TweenKind.LocalRotate, target, MathX.ToEuler(target.LocalRotation), eulerDegrees, duration);

    /// <summary>Scales the node's local scale to <paramref name="scale"/>.</summary>
    public Tween Scale(SceneNode target, Vec3 scale, float duration) =>
        StartValue(TweenKind.Scale, target, target.LocalScale, scale, duration);

    public Tween Scale(SceneNode target, float scale, float duration) => Scale(target, new Vec3(scale), duration);

    /// <summary>Moves the node's world position to <paramref name="position"/>.</summary>
    public Tween Move(SceneNode target, Vec3 position, float duration) =>
        StartValue(TweenKind.Move, target, target.Position, position, duration);

    public Tween LocalMove(SceneNode target, Vec3 position, float duration) =>
        StartValue(TweenKind.LocalMove, target, target.LocalPosition, position, duration);

    /// <summary>Kills every tween on <paramref name="target"/>; returns how many. With <paramref name="complete"/> each jumps to its end and calls OnComplete first.</summary>
    public int KillTweens(SceneNode target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = _active.Count;
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = _slots[_active[i]];
                if (!s.Alive || !ReferenceEquals(s.Target, target)) continue;
                Kill(s, complete);
                killed++;
            }
        }
        finally
        {
            EndIteration();
        }
        return killed;
    }

    /// <summary>Pauses every tween on <paramref name="target"/>; returns how many.</summary>
    public int PauseTweens(SceneNode target) => SetPaused(target, true);

    /// <summary>Resumes every tween on <paramref name="target"/>; returns how many.</summary>
    public int PlayTweens(SceneNode target) => SetPaused(target, false);

    public bool IsTweening(SceneNode target)
    {
        foreach (int slot in _active)
        {
            var s = _slots[slot];
            if (s.Alive && ReferenceEquals(s.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Kills every tween (scene unload, tests).</summary>
    public void KillAll(bool complete = false)
    {
        int count = _active.Count;
        _iterating++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var s = _slots[_active[i]];
                if (s.Alive) Kill(s, complete);
            }
        }
        finally
        {
            EndIteration();
        }
    }

    internal TweenState? Resolve(int slot, int generation)
    {
        if ((uint)slot >= (uint)_slots.Count) return null;
        var s = _slots[slot];
        return s.Alive && s.Generation == generation ? s : null;
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        if (complete && s.Target is { IsAlive: true })
        {
            JumpToEnd(s);
            var callback = s.OnComplete;
            var node = s.Target;
            Release(s);
            Invoke(callback, node);
            return;
        }
        Release(s);
    }

    private int SetPaused(SceneNode target, bool paused)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        foreach (int slot in _active)
        {
            var s = _slots[slot];
            if (!s.Alive || !ReferenceEquals(s.Target, target)) continue;
            s.Paused = paused;
            n++;
        }
        return n;
    }

    private Tween StartValue(TweenKind kind, SceneNode target, Vec3 from, Vec3 to, float duration)
    {
        CheckDuration(target, duration, kind);
        var (s, handle) = Acquire(kind, target);
        s.From = from;
        s.To = to;
        s.Duration = duration;
        s.Ease = Ease.OutQuad;
        return handle;
    }

    private static void CheckDuration(SceneNode target, float duration, TweenKind kind)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"A {kind} tween on '{target.Path}' needs a finite duration of 0 seconds or more.");
    }

    private (TweenState State, Tween Handle) Acquire(TweenKind kind, SceneNode target)
    {
        TweenState s;
        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
            s = _slots[slot];
        }
        else
        {
            slot = _slots.Count;
            s = new TweenState();
            _slots.Add(s);
        }
        s.Reset();
        s.Alive = true;
        s.Kind = kind;
        s.Target = target;
        _active.Add(slot);
        return (s, new Tween(this, slot, s.Generation));
    }

    /// <summary>Makes the state stale at once; its slot returns to the pool at the next compaction.</summary>
    private void Release(TweenState s)
    {
        s.Alive = false;
        s.Generation++;
        s.Target = null;
        s.OnComplete = null;
        s.OnWaypoint = null;
        _deadInActive++;
        if (_iterating == 0) Compact();
    }

    private void EndIteration()
    {
        if (--_iterating == 0) Compact();
    }

    private void Compact()
    {
        if (_deadInActive == 0) return;
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            int slot = _active[read];
            if (_slots[slot].Alive) _active[write++] = slot;
            else _free.Push(slot);
        }
        _active.RemoveRange(write, _active.Count - write);
        _deadInActive = 0;
    }

    private void Invoke(Action? callback, SceneNode? node)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (Exception e) when (_log is not null)
        {
            _log.Error($"The completion callback of a tween on '{node?.Path}' threw: {e}");
        }
    }

    private void Invoke(Action<int>? callback, int index, TweenState s)
    {
        if (callback is null) return;
        try
        {
            callback(index);
        }
        catch (Exception e) when (_log is not null)
        {
            _log.Error($"The waypoint callback of a path tween on '{s.Target?.Path}' threw at waypoint {index}: {e}");
            Kill(s, false);
        }
    }
}

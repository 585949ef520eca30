using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

/// <summary>
/// Handle of a running tween. Cheap to copy; once the tween completes or is killed the handle goes stale
/// and every call on it does nothing (queries answer false or 0). <c>default</c> is no tween.
/// The setters return the handle so that they chain.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenManager? _manager;
    private readonly int _slot;
    private readonly int _generation;

    internal Tween(TweenManager manager, int slot, int generation)
    {
        _manager = manager;
        _slot = slot;
        _generation = generation;
    }

    public static Tween None => default;

    /// <summary>The tween exists: neither completed nor killed (paused tweens are active).</summary>
    public bool IsActive => State is not null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => State is { Paused: false };

    public SceneNode? Target => State?.Target;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => State?.Duration ?? 0f;

    /// <summary>Seconds played within the current loop.</summary>
    public float Elapsed => State?.Elapsed ?? 0f;

    public int CompletedLoops => State?.CompletedLoops ?? 0;

    internal TweenState? State => _manager?.Resolve(_slot, _generation);

    public Tween SetEase(Ease ease)
    {
        if (State is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all (−1: forever).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops is 0 or < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops is a play count of 1 or more, or -1 for forever.");
        if (State is { } s)
        {
            s.Loops = loops;
            s.LoopType = loopType;
        }
        return this;
    }

    /// <summary>Advance by real time instead of game time (keeps running while the time scale is 0).</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        if (State is { } s) s.Unscaled = unscaled;
        return this;
    }

    /// <summary>Called once when the last loop ends, or on <see cref="Kill"/> with complete. Replaces an earlier callback.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (State is { } s) s.OnComplete = callback;
        return this;
    }

    /// <summary>
    /// Path tweens only: called with the waypoint's index (0-based, in the authored list) each time the
    /// node reaches it. Replaces an earlier callback. Pausing the tween inside the callback stops the node
    /// on that waypoint.
    /// </summary>
    public Tween OnWaypointChange(Action<int>? callback)
    {
        if (State is { } s)
        {
            if (s.Kind != TweenKind.Path) throw new InvalidOperationException($"Only path tweens report waypoints; this one on '{s.Target?.Path}' is a {s.Kind} tween.");
            s.OnWaypoint = callback;
        }
        return this;
    }

    /// <summary>Path tweens only: turn the node about world y to face along the path.</summary>
    public Tween SetOrientToPath(bool orient = true)
    {
        if (State is { Kind: TweenKind.Path } s) s.OrientToPath = orient;
        return this;
    }

    public Tween Pause()
    {
        if (State is { } s) s.Paused = true;
        return this;
    }

    public Tween Play()
    {
        if (State is { } s) s.Paused = false;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (State is { } s) _manager!.Kill(s, complete);
    }

    public bool Equals(Tween other) => ReferenceEquals(_manager, other._manager) && _slot == other._slot && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_slot, _generation);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}

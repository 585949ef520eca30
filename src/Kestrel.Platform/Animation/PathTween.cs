using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

/// <summary>
/// An authored walking path: moves its node from where it stands through <see cref="Waypoints"/> (world
/// space), at <see cref="Speed"/> units per second or, when that is 0, in <see cref="Duration"/> seconds.
/// The tween is made on the behaviour's first frame, or earlier when <see cref="Tween"/> is first asked
/// for, and plays at once unless <see cref="PlayOnStart"/> is false (then <c>Tween.Play()</c> starts it).
/// Waypoint callbacks go on the tween: <c>Tween.OnWaypointChange(...)</c>.
/// </summary>
public sealed class PathTween : SceneBehaviour
{
    [NotCloned]
    private Tween _tween;

    [NotCloned]
    private PathTween? _tweenOwner;

    public List<Vec3> Waypoints { get; set; } = [];

    /// <summary>Units per second; above 0 it sets the pace and <see cref="Duration"/> is not used.</summary>
    public float Speed { get; set; }

    /// <summary>Seconds for the whole path when <see cref="Speed"/> is 0.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Plays in all; −1 forever.</summary>
    public int Loops { get; set; } = 1;

    public LoopType LoopType { get; set; } = LoopType.Restart;
    public Ease Ease { get; set; } = Ease.Linear;
    public bool PlayOnStart { get; set; } = true;

    /// <summary>Turn the node about world y to face where it walks.</summary>
    public bool OrientToPath { get; set; }

    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// The path's tween; <see cref="Tween.None"/> while the behaviour is not in a scene or has no waypoints (a
    /// prefab may carry an empty path for the levels that use it to fill in).
    /// </summary>
    public Tween Tween
    {
        get
        {
            if (ReferenceEquals(_tweenOwner, this)) return _tween;
            return Engine is { } engine && Waypoints.Count > 0 ? Start(engine.Tweens) : default;
        }
    }

    protected internal override void OnFirstFrame() => _ = Tween;

    protected internal override void OnDestroyed()
    {
        if (ReferenceEquals(_tweenOwner, this)) _tween.Kill();
    }

    /// <summary>Makes the tween on <paramref name="tweens"/> (once; later calls return it).</summary>
    internal Tween Start(TweenManager tweens)
    {
        if (ReferenceEquals(_tweenOwner, this)) return _tween;
        var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Waypoints);
        var tween = Speed > 0f ? tweens.PathAtSpeed(Node, points, Speed) : tweens.Path(Node, points, Duration);
        try
        {
            tween.SetLoops(Loops, LoopType).SetEase(Ease).SetOrientToPath(OrientToPath).SetUnscaledTime(UseUnscaledTime);
        }
        catch (ArgumentException e)
        {
            tween.Kill();
            throw new ArgumentException($"Path tween on '{Node.Path}': {e.Message}", e);
        }
        if (!PlayOnStart) tween.Pause();
        _tween = tween;
        _tweenOwner = this;
        return tween;
    }
}

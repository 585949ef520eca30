using Kestrel.Ecs;
using Modules.EventGroup;
using Modules.ViewHub;
using Kestrel.Platform.Animation;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Animations;

/// <summary>
/// Makes a walker on an authored path (the node's <see cref="PathTween"/>) stand still at chosen waypoints
/// for a while and then walk on; the walk shows through the node's controller parameter "WalkSpeed".
/// </summary>
/// <remarks>
/// A walker that belongs to an entity sets off when the round begins, not while the level waits behind its
/// start screen, and stands once its path has ended. A dead walker stays where it fell: its death pauses
/// the path, and a stop that ends afterwards leaves the path paused.
/// </remarks>
public sealed class WaypointDelayManager : SceneBehaviour
{
    /// <summary>"WalkSpeed" of a walker walking on after a stop.</summary>
    public const float ResumeWalkSpeed = 0.5f;

    private static readonly int WalkSpeedId = AnimationController.StringToHash(AnimatorNames.WalkSpeed);

    /// <summary>Authored stops; several may name the same waypoint, and then run side by side.</summary>
    public WaypointsDelay[] WaypointsDelays = [];

    [NotCloned] private Tween _tween;
    [NotCloned] private AnimationController? _animator;
    [NotCloned] private Entity _entity;
    [NotCloned] private Filter<GamePlayState>? _playing;
    [NotCloned] private Action<int>? _onWaypointChange;
    [NotCloned] private Action? _onPathEnd;

    protected override void OnFirstFrame()
    {
        if (Node.GetComponent<PathTween>() is not { } path) return;
        _tween = path.Tween;
        _onWaypointChange ??= OnWaypointChange;
        _onPathEnd ??= OnPathEnd;
        _tween.OnWaypointChange(_onWaypointChange).OnComplete(_onPathEnd);
        _animator = Node.GetComponent<AnimationController>();

        _entity = EntityRef.Find(Node);
        if (_tween.IsActive && _entity.Owner is { IsAlive: true } world)
        {
            _playing = world.GetFilter<Filter<GamePlayState>>();
            if (_playing.IsEmpty()) Hold();
            else _playing = null;
        }
    }

    protected override void OnUpdate()
    {
        if (_playing is null || _playing.IsEmpty()) return;
        _playing = null;
        if (IsDead) return;
        SetWalkSpeed(ResumeWalkSpeed);
        _tween.Play();
    }

    /// <summary>The path tween reached waypoint <paramref name="waypointIndex"/>.</summary>
    public void OnWaypointChange(int waypointIndex)
    {
        Engine?.Log.Info($"{Node.Path}: waypoint {waypointIndex}");
        var stops = WaypointsDelays;
        for (int i = 0; i < stops.Length; i++)
            if (stops[i].WaypointID == waypointIndex) StartSequence(DoDelay(stops[i].Delay));
    }

    /// <summary>One stop: stand for <paramref name="delay"/> seconds of game time, then walk on unless dead.</summary>
    public IEnumerator<Wait> DoDelay(float delay)
    {
        _tween.Pause();
        SetWalkSpeed(0f);
        yield return Wait.Seconds(delay);
        // Dead, or the path ran out while another stop of the same waypoint was still waiting.
        if (IsDead || !_tween.IsActive) yield break;
        SetWalkSpeed(ResumeWalkSpeed);
        _tween.Play();
    }

    // Waiting behind the start screen: standing, path held.
    private void Hold()
    {
        _tween.Pause();
        SetWalkSpeed(0f);
    }

    private void OnPathEnd() => SetWalkSpeed(0f);

    private bool IsDead => _entity.IsAlive() && _entity.Has<DestroyedDummyTag>();

    private void SetWalkSpeed(float speed)
    {
        if (_animator is { IsAlive: true } animator) animator.SetFloat(WalkSpeedId, speed);
    }
}

/*
 * Creates and advances tweens that walk a node along straight segments. StartPath stores the
 * node's position as point 0, the waypoints after it and the running distance to each point. Every
 * update, AdvancePath turns elapsed time into an eased distance, reports the waypoints passed,
 * then places the node. NextPoint remembers which point is due next, and EndLoop resets it between
 * loops.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

public sealed partial class TweenManager
{
    /// <summary>
    /// Moves the node's world position along straight segments from where it stands through
    /// <paramref name="waypoints"/> (world space) in <paramref name="duration"/> seconds. Waypoint indices
    /// reported to <see cref="Tween.OnWaypointChange"/> are positions in <paramref name="waypoints"/>.
    /// The waypoints are copied.
    /// </summary>
    public Tween Path(SceneNode target, ReadOnlySpan<Vec3> waypoints, float duration)
    {
        CheckDuration(target, duration, TweenKind.Path);
        return StartPath(target, waypoints, duration, speed: 0f);
    }

    /// <summary>Like <see cref="Path(SceneNode, ReadOnlySpan{Vec3}, float)"/> at a constant speed in units per second.</summary>
    public Tween PathAtSpeed(SceneNode target, ReadOnlySpan<Vec3> waypoints, float speed)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Written as a negated comparison so that NaN is rejected too.
        if (!(speed > 0f) || float.IsInfinity(speed))
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"A path tween on '{target.Path}' needs a finite speed above 0.");
        return StartPath(target, waypoints, 0f, speed);
    }

    private Tween StartPath(SceneNode target, ReadOnlySpan<Vec3> waypoints, float duration, float speed)
    {
        if (waypoints.Length == 0) throw new ArgumentException($"A path tween on '{target.Path}' needs at least one waypoint.", nameof(waypoints));
        var (s, handle) = Acquire(TweenKind.Path, target);
        s.EnsurePathCapacity(waypoints.Length + 1);
        s.PointCount = waypoints.Length + 1;
        s.Points[0] = target.Position;
        s.Distances[0] = 0f;
        for (int i = 0; i < waypoints.Length; i++)
        {
            Vec3 p = waypoints[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                // The state is already active at this point; without the kill a half-filled path
                // would be played by the next update.
                Kill(s, false);
                throw new ArgumentException($"Waypoint {i} of a path tween on '{target.Path}' is not a finite position: {p}.", nameof(waypoints));
            }
            s.Points[i + 1] = p;
            s.Distances[i + 1] = s.Distances[i] + Vec3.Distance(s.Points[i], p);
        }
        // From x = 0 through 3 and 7 the distances are 0, 3 and 7, so a speed of 2 gives 3.5
        // seconds.
        s.Duration = speed > 0f ? s.PathLength / speed : duration;
        s.Ease = Ease.Linear;
        s.NextPoint = 1;
        return handle;
    }

    private void AdvancePath(TweenState s, float step)
    {
        float startElapsed = s.Elapsed;
        s.Elapsed += step;
        // One step can span several loops: with a duration of 2, elapsed 1.5 and a step of 1, the
        // loop ends and the next one starts at 0.5. A zero duration ends one loop per update,
        // since subtracting it would never use up the time.
        for (int loops = 0; ; loops++)
        {
            float t = s.Duration > 0f ? Math.Min(s.Elapsed / s.Duration, 1f) : 1f;
            float distance = DistanceAt(s, t);
            if (!ReportWaypoints(s, distance, startElapsed)) return;
            PlaceOnPath(s, distance);
            if (s.Elapsed < s.Duration) return;
            if (EndLoop(s)) return;
            if (s.Duration <= 0f || loops >= MaxLoopsPerUpdate)
            {
                s.Elapsed = 0f;
                return;
            }
            s.Elapsed -= s.Duration;
            startElapsed = 0f;
        }
    }

    private static float DistanceAt(TweenState s, float t)
    {
        // A backward loop reads the ease from its end. The clamp keeps an ease that overshoots 0
        // to 1 from leaving the path.
        float e = Math.Clamp(Easing.Evaluate(s.Ease, s.Forward ? t : 1f - t), 0f, 1f);
        return e * s.PathLength;
    }

    /// <summary>
    /// Reports every waypoint passed on the way to <paramref name="distance"/>, placing the node on each
    /// first. False when a callback paused or killed the tween: the node then stays on that waypoint.
    /// </summary>
    private bool ReportWaypoints(TweenState s, float distance, float startElapsed)
    {
        bool forward = s.Forward;
        while (forward ? s.NextPoint < s.PointCount && s.Distances[s.NextPoint] <= distance
                       : s.NextPoint >= 1 && s.Distances[s.NextPoint] >= distance)
        {
            int point = s.NextPoint;
            // Moves on before the callback runs, so a tween paused there does not report the same
            // point again when resumed. Point 0 is the start, not a waypoint, hence the index
            // minus 1.
            s.NextPoint += forward ? 1 : -1;
            if (s.OnWaypoint is null) continue;
            PlaceOnPath(s, s.Distances[point]);
            Invoke(s.OnWaypoint, point - 1, s);
            if (!s.Alive) return false;
            if (s.Paused)
            {
                // Winds the clock back to the moment of arrival, so that Play continues from this
                // waypoint and the rest of the step is dropped.
                s.Elapsed = TimeAtDistance(s, s.Distances[point], startElapsed, s.Elapsed);
                return false;
            }
        }
        return true;
    }

    /// <summary>Time within the loop at which the eased distance reaches <paramref name="target"/>, between two times that bracket it.</summary>
    private static float TimeAtDistance(TweenState s, float target, float lo, float hi)
    {
        if (s.Duration <= 0f || s.PathLength <= 0f) return Math.Min(s.Elapsed, s.Duration);
        if (s.Ease == Ease.Linear)
        {
            // For a length of 8 and a duration of 4, distance 6 is reached at 3 seconds going
            // forward and at 1 second going backward.
            float f = target / s.PathLength;
            return (s.Forward ? f : 1f - f) * s.Duration;
        }
        bool forward = s.Forward;
        hi = Math.Min(hi, s.Duration);
        // Bisects because an ease has no inverse here. The upper bound is kept at a time that has
        // reached the target, which is why it is the one returned.
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (lo + hi);
            float d = DistanceAt(s, mid / s.Duration);
            if (forward ? d >= target : d <= target) hi = mid;
            else lo = mid;
        }
        return hi;
    }

    private static void PlaceOnPath(TweenState s, float distance)
    {
        var node = s.Target!;
        int last = s.PointCount - 1;
        // Finds the first segment ending at or beyond the distance, so a node exactly on a
        // waypoint belongs to the segment before it. A repeated waypoint makes a segment of length
        // 0, which counts as finished rather than dividing by zero.
        int seg = 1;
        while (seg < last && s.Distances[seg] < distance) seg++;
        Vec3 a = s.Points[seg - 1], b = s.Points[seg];
        float len = s.Distances[seg] - s.Distances[seg - 1];
        float f = len > 0f ? Math.Clamp((distance - s.Distances[seg - 1]) / len, 0f, 1f) : 1f;
        node.Position = Vec3.Lerp(a, b, f);
        if (s.OrientToPath)
        {
            Vec3 dir = s.Forward ? b - a : a - b;
            // A vertical or empty segment has no heading, so the node keeps its rotation.
            if (dir.X * dir.X + dir.Z * dir.Z > 1e-10f)
                node.Rotation = Quat.CreateFromAxisAngle(MathX.Up, MathF.Atan2(dir.X, dir.Z));
        }
    }

    private static void ShiftPath(TweenState s, int loops)
    {
        // Moves the whole path by its start-to-end offset: a path from 0 to 10 shifted by 2 loops
        // runs from 20 to 30. Distances stay valid because the shape is unchanged.
        Vec3 delta = (s.Points[s.PointCount - 1] - s.Points[0]) * loops;
        for (int i = 0; i < s.PointCount; i++) s.Points[i] += delta;
    }
}

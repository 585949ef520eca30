using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

/// <summary>
/// The pooled state of one tween. Slots are reused; <see cref="Generation"/> grows on every release so
/// that old <see cref="Tween"/> handles stop matching.
/// </summary>
internal sealed class TweenState
{
    public int Generation;
    public bool Alive;
    public TweenKind Kind;
    public SceneNode? Target;

    // Value tweens: Euler angles, scale or position, per kind.
    public Vec3 From;
    public Vec3 To;

    public float Duration;
    public float Elapsed;
    public Ease Ease;
    public int Loops = 1;
    public int CompletedLoops;
    public LoopType LoopType;
    public bool Unscaled;
    public bool Paused;
    public Action? OnComplete;
    public Action<int>? OnWaypoint;

    // Path tweens: Points[0] is where the node stood when the tween began, Points[1..] the waypoints.
    public Vec3[] Points = [];
    public float[] Distances = [];
    public int PointCount;
    public int NextPoint;
    public bool OrientToPath;

    public bool Forward => LoopType != LoopType.Yoyo || (CompletedLoops & 1) == 0;

    public float PathLength => PointCount == 0 ? 0f : Distances[PointCount - 1];

    public void Reset()
    {
        Alive = false;
        Target = null;
        From = To = default;
        Duration = Elapsed = 0f;
        Ease = Ease.Linear;
        Loops = 1;
        CompletedLoops = 0;
        LoopType = LoopType.Restart;
        Unscaled = Paused = false;
        OnComplete = null;
        OnWaypoint = null;
        PointCount = 0;
        NextPoint = 0;
        OrientToPath = false;
    }

    public void EnsurePathCapacity(int count)
    {
        if (Points.Length >= count) return;
        int size = Math.Max(count, Points.Length * 2);
        Points = new Vec3[size];
        Distances = new float[size];
    }
}

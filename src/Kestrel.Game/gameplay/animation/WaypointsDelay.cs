namespace Modules.Kestrel.Animations;

/// <summary>One authored stop of a walker: the waypoint to stand at and for how long.</summary>
public struct WaypointsDelay
{
    /// <summary>Index of the path waypoint, as the path tween reports it (0 is the first authored waypoint).</summary>
    public int WaypointID;

    /// <summary>Seconds of game time to stand still there.</summary>
    public float Delay;
}

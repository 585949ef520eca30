namespace Kestrel.Game.Core;

/// <summary>
/// Time of the current frame, shared by every system through injection. Filled first in each frame;
/// both values read 0 until the first frame has run.
/// </summary>
public sealed class TimeService
{
    /// <summary>Seconds of game time since the application started.</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds of game time between the previous frame and this one.</summary>
    public float DeltaTime { get; internal set; }
}

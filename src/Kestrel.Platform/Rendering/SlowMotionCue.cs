namespace Kestrel.Platform.Rendering;

/// <summary>
/// The game's wish, frame by frame, to show a moment slowed down with the view following a moving point
/// (<see cref="Subject"/>) to where it is going (<see cref="Goal"/>). The window's loop honours it by feeding
/// the fixed-step clock less real time and by moving only the drawn camera, so it never changes which steps
/// run. A wish lasts one frame: the game asks again in every frame it still holds, and the wishes of a frame
/// become visible when the frame is presented.
/// </summary>
public sealed class SlowMotionCue
{
    private bool _asked;
    private Vec3 _askedSubject, _askedGoal;

    /// <summary>The last presented frame asked for slow motion.</summary>
    public bool IsSet { get; private set; }

    /// <summary>The point the view follows, as of the last presented frame that asked.</summary>
    public Vec3 Subject { get; private set; }

    /// <summary>Where the subject is going, as of the last presented frame that asked.</summary>
    public Vec3 Goal { get; private set; }

    /// <summary>Frames that began a run of wishes (the frame before did not ask).</summary>
    public int Starts { get; private set; }

    /// <summary>Asks for slow motion in the frame being run.</summary>
    public void Request(Vec3 subject, Vec3 goal)
    {
        _asked = true;
        _askedSubject = subject;
        _askedGoal = goal;
    }

    /// <summary>Publishes the frame's wish and begins the next frame with none.</summary>
    public void EndFrame()
    {
        if (_asked && !IsSet) Starts++;
        IsSet = _asked;
        if (_asked)
        {
            Subject = _askedSubject;
            Goal = _askedGoal;
        }
        _asked = false;
    }
}

namespace Kestrel.Platform.Input;

/// <summary>
/// Plays a recording back frame by frame: each poll sets the next recorded frame's state exactly. The
/// runner drives each frame with <see cref="NextDeltaTime"/>, seeds its random source with
/// <see cref="Seed"/>, and stops when <see cref="IsFinished"/>.
/// </summary>
public sealed class ReplayInput : IInputSource
{
    private readonly InputRecording _recording;
    private int _next;

    public ReplayInput(InputRecording recording) => _recording = recording;

    public static ReplayInput Load(string path) => new(InputRecording.Load(path));

    public int Seed => _recording.Seed;
    public int FrameCount => _recording.Frames.Count;

    /// <summary>How many frames have been played.</summary>
    public int Position => _next;

    /// <summary>Every recorded frame has been played.</summary>
    public bool IsFinished => _next >= _recording.Frames.Count;

    /// <summary>Recorded delta time of the frame the next poll plays (0 once finished).</summary>
    public float NextDeltaTime => IsFinished ? 0f : _recording.Frames[_next].DeltaTime;

    public float GetDeltaTime(int frame) => _recording.Frames[frame].DeltaTime;

    public void Poll(InputState state, long frame, float time)
    {
        if (IsFinished) return;
        _recording.Frames[_next++].ApplyTo(state);
    }
}

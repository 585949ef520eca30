namespace Kestrel.Platform.Input;

/// <summary>
/// Passes another source's input through and records every frame (delta time, pointer, screen, keys)
/// together with the session's random seed; written to <see cref="Path"/> on <see cref="Save"/> and on
/// dispose.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly IInputSource _inner;
    private readonly List<RecordedFrame> _frames = new(1024);
    private int _savedCount = -1;

    public InputRecorder(IInputSource inner, string path, int seed)
    {
        _inner = inner;
        Path = path;
        Seed = seed;
    }

    public string Path { get; }
    public int Seed { get; }
    public int FrameCount => _frames.Count;

    public void Poll(InputState state, long frame, float time)
    {
        _inner.Poll(state, frame, time);
        _frames.Add(RecordedFrame.Capture(state));
    }

    /// <summary>The frames so far as a recording (a copy).</summary>
    public InputRecording ToRecording() => new(Seed, _frames.ToArray());

    public void Save()
    {
        ToRecording().Save(Path);
        _savedCount = _frames.Count;
    }

    public void Dispose()
    {
        if (_savedCount != _frames.Count) Save();
    }
}

namespace Kestrel.Platform.Input;

/// <summary>Where a frame's input comes from: the window, a scripted timeline or a recording.</summary>
public interface IInputSource
{
    /// <summary>
    /// Reports frame <paramref name="frame"/> (0-based) at real time <paramref name="time"/> into
    /// <paramref name="state"/>, on which <see cref="InputState.BeginFrame"/> has just been called.
    /// </summary>
    void Poll(InputState state, long frame, float time);
}

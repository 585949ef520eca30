namespace Kestrel.Desktop;

/// <summary>
/// Turns sampled button states and events into one frame's pointer edges. A press and a release that both
/// arrive between two frames leave the sampled state unchanged; when a lower-level source reports such a
/// click, the frame sees both a press and a release.
/// </summary>
internal sealed class PointerLatch
{
    private const int UnmatchedFrames = 3;

    private bool _wasDown;
    private int _unmatchedPresses;
    private int _unmatchedReleases;
    private int _unmatchedAge;

    public bool Pressed { get; private set; }
    public bool Released { get; private set; }
    public bool Held { get; private set; }

    /// <param name="down">The button is down now.</param>
    /// <param name="pressedEvent">The window library reported a press this frame.</param>
    /// <param name="releasedEvent">The window library reported a release this frame.</param>
    /// <param name="rawPresses">Presses seen by a lower-level source since the last frame (0 without one).</param>
    /// <param name="rawReleases">Releases seen by that source since the last frame.</param>
    public void Update(bool down, bool pressedEvent, bool releasedEvent, int rawPresses = 0, int rawReleases = 0)
    {
        bool pressed = pressedEvent || (down && !_wasDown);
        bool released = releasedEvent || (!down && _wasDown);

        if (pressed || down)
        {
            // The window library saw this press itself.
            ResetUnmatched();
        }
        else
        {
            _unmatchedPresses += rawPresses;
            if (_unmatchedPresses > 0) _unmatchedReleases += rawReleases;
            if (_unmatchedPresses > 0 && _unmatchedReleases > 0 && !released)
            {
                // A click too quick for the sampled state: report it as a press and a release in one frame.
                pressed = released = true;
                ResetUnmatched();
            }
            else if (_unmatchedPresses > 0 && ++_unmatchedAge > UnmatchedFrames)
            {
                ResetUnmatched();
            }
        }

        Pressed = pressed;
        Released = released;
        Held = down;
        _wasDown = down;
    }

    private void ResetUnmatched()
    {
        _unmatchedPresses = 0;
        _unmatchedReleases = 0;
        _unmatchedAge = 0;
    }
}

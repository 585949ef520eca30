/*
 * Takes two resumes of the base class's sequence: the first locks the chain and waits _sleepTime,
 * in real or game seconds, the second unlocks it and passes on.
 */
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Waits before the chain goes on.</summary>
public sealed class SleepSwithcer : TimedScreenSwitcher
{
    public float _sleepTime = 0.5f;
    public bool _unscaledTime = true;

    private protected override bool Advance(bool show, ref int stage, out Wait wait)
    {
        wait = default;
        if (stage == 0)
        {
            LockChain();
            stage = 1;
            wait = _unscaledTime ? Wait.RealSeconds(_sleepTime) : Wait.Seconds(_sleepTime);
            return true;
        }
        UnlockChain();
        PassOn(show);
        return false;
    }

    /// <summary>
    /// A skipped wait leaves no end state to set.
    /// </summary>
    private protected override void Complete(bool show)
    {
    }
}

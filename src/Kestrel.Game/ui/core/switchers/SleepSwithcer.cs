using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Waits before the chain goes on.</summary>
public sealed class SleepSwithcer : TimedScreenSwitcher
{
    public float _sleepTime = 0.5f;
    public bool _unscaledTime = true;

    private protected override IEnumerator<Wait> Sequence(bool show)
    {
        LockChain();
        yield return _unscaledTime ? Wait.RealSeconds(_sleepTime) : Wait.Seconds(_sleepTime);
        UnlockChain();
        PassOn(show);
    }

    private protected override void Complete(bool show)
    {
    }
}

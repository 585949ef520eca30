using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>Waits before the chain goes on.</summary>
public sealed class SleepSwithcer : TimedScreenSwitcher
{
    private float _sleepTime = 0.5f;
    private bool _unscaledTime = true;

    public float SleepTime
    {
        get => _sleepTime;
        set => _sleepTime = value;
    }

    public bool UnscaledTime
    {
        get => _unscaledTime;
        set => _unscaledTime = value;
    }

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

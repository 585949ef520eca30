using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>A switcher whose step takes time: it runs as a timed sequence on its own behaviour.</summary>
public abstract class TimedScreenSwitcher : AScreenSwitcher
{
    [NotCloned] private protected int _current;
    [NotCloned] private protected SequenceHandle _enumerator;

    public override void Show(int current)
    {
        _current = current;
        Begin(show: true);
    }

    public override void Hide(int current)
    {
        _current = current;
        Begin(show: false);
    }

    public override void StopChain()
    {
        var running = _enumerator;
        _enumerator = default;
        StopSequence(running);
    }

    /// <summary>True while this switcher's sequence runs.</summary>
    public bool IsRunning => IsSequenceRunning(_enumerator);

    private protected abstract IEnumerator<Wait> Sequence(bool show);

    /// <summary>The end state of the step, for when no sequence can run.</summary>
    private protected abstract void Complete(bool show);

    private void Begin(bool show)
    {
        if (Engine is null || !Node.ActiveInHierarchy || !IsAlive)
        {
            // A sequence cannot run on an inactive object; the step jumps to its end instead of stalling the chain.
            Engine?.Log.Warning($"{GetType().Name} on '{Node?.Path}' is not active; its step ends at once.");
            Complete(show);
            PassOn(show);
            return;
        }
        // The sequence's first step runs inside StartSequence and may stop the previous run through the lock.
        var handle = StartSequence(Sequence(show));
        _enumerator = handle;
    }

    private protected void PassOn(bool show)
    {
        if (show) ShowNext(_current);
        else HideNext(_current);
    }
}

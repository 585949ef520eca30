using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>
/// A switcher whose step takes time: it runs as a timed sequence on its own behaviour. The sequence is one
/// object made with the switcher and started again for every show and hide, so that switching screens in
/// play allocates nothing.
/// </summary>
public abstract class TimedScreenSwitcher : AScreenSwitcher
{
    [NotCloned] private protected int _current;
    [NotCloned] private protected SequenceHandle _enumerator;
    [NotCloned] private Run? _run;

    // The run is made with the screen, while it is built at start-up, not at its first show.
    public override void Init(ECSUIScreen screen)
    {
        base.Init(screen);
        _run ??= new Run(this);
    }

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

    /// <summary>
    /// Advances the step's sequence by one resume: <paramref name="stage"/> is 0 on the first call and keeps what
    /// the step sets between calls. True with the <paramref name="wait"/> until the next call; false when the step is over.
    /// </summary>
    private protected abstract bool Advance(bool show, ref int stage, out Wait wait);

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
        // One run object serves every start: a run still going is stopped before it is wound back.
        if (IsSequenceRunning(_enumerator)) StopSequence(_enumerator);
        _enumerator = default;
        var run = _run ??= new Run(this);
        run.Rewind(show);
        // The sequence's first step runs inside StartSequence and may stop the previous run through the lock.
        var handle = StartSequence(run);
        _enumerator = handle;
    }

    private protected void PassOn(bool show)
    {
        if (show) ShowNext(_current);
        else HideNext(_current);
    }

    // The switcher's sequence as the scheduler steps it; stopping it leaves nothing to clean up.
    private sealed class Run(TimedScreenSwitcher owner) : IEnumerator<Wait>
    {
        private bool _show;
        private int _stage;
        private Wait _wait;

        public Wait Current => _wait;
        object System.Collections.IEnumerator.Current => _wait;

        public void Rewind(bool show)
        {
            _show = show;
            _stage = 0;
            _wait = default;
        }

        public bool MoveNext() => owner.Advance(_show, ref _stage, out _wait);

        public void Reset() => Rewind(_show);

        public void Dispose()
        {
        }
    }
}

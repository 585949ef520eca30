namespace Kestrel.Platform.Core;

/// <summary>
/// Runs timed sequences and delayed calls of behaviours on the per-frame schedule. Slots are pooled and the
/// passes iterate by index, so a steady frame allocates nothing.
/// </summary>
internal sealed partial class Scheduler
{
    // Slack for comparing accumulated times, so that a wait of 1 s at 60 frames per second ends on frame 60.
    private const double TimeSlack = 1e-5;

    private readonly Engine _engine;
    // Slots are made in bulk ahead of need (16 with the engine, then doubling), so that a sequence started in
    // play takes a ready one; the free stack and the running list are sized with them and never grow in play.
    private const int InitialSlots = 16;
    private SequenceSlot[] _slots = [];
    private int _slotCount;
    private readonly Stack<SequenceSlot> _free = new(InitialSlots);
    private SequenceSlot[] _running = new SequenceSlot[InitialSlots];
    private int _runningCount;
    private int _stoppedInList;
    private int _iterating;

    public Scheduler(Engine engine)
    {
        _engine = engine;
        AddSlots(InitialSlots);
    }

    internal Engine Engine => _engine;

    /// <summary>Sequences started and not yet finished or stopped.</summary>
    public int ActiveSequenceCount => _runningCount - _stoppedInList;

    public SequenceHandle Start(SceneBehaviour owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!owner.IsAlive) throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Node.Path}' has been destroyed; it cannot start a sequence.");
        if (!owner.Node.ActiveInHierarchy) throw new InvalidOperationException($"{owner.GetType().Name} on '{owner.Node.Path}' is on an inactive node; it cannot start a sequence.");

        var slot = Rent();
        slot.Owner = owner;
        slot.Routine = routine;
        owner.SequenceCount++;
        if (_runningCount == _running.Length) Array.Resize(ref _running, _running.Length * 2);
        _running[_runningCount++] = slot;
        var handle = new SequenceHandle(slot.Id, slot.Generation);
        Step(slot);
        return handle;
    }

    public void Stop(SequenceHandle handle)
    {
        if (handle.IsNone || (uint)(handle.Id - 1) >= (uint)_slotCount) return;
        var slot = _slots[handle.Id - 1];
        if (slot.Generation == handle.Generation && slot.Routine is not null) Kill(slot);
    }

    public bool IsRunning(SequenceHandle handle)
    {
        if (handle.IsNone || (uint)(handle.Id - 1) >= (uint)_slotCount) return false;
        var slot = _slots[handle.Id - 1];
        return slot.Generation == handle.Generation && slot.Routine is not null;
    }

    public void StopAll(SceneBehaviour owner)
    {
        _iterating++;
        try
        {
            for (int i = 0; i < _runningCount && owner.SequenceCount > 0; i++)
            {
                var slot = _running[i];
                if (slot.Routine is not null && ReferenceEquals(slot.Owner, owner)) Kill(slot);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0) CompactRunning();
    }

    /// <summary>Resumes every sequence whose wait is over; those started during the pass wait for the next frame.</summary>
    internal void RunSequences()
    {
        _iterating++;
        try
        {
            int count = _runningCount;
            for (int i = 0; i < count; i++)
            {
                var slot = _running[i];
                if (slot.Routine is not null && IsDue(slot)) Step(slot);
            }
        }
        finally
        {
            _iterating--;
        }
        if (_iterating == 0) CompactRunning();
    }

    private bool IsDue(SequenceSlot slot)
    {
        var time = _engine.Time;
        if (time.FrameCount < slot.NotBeforeFrame) return false;
        return slot.WaitKind switch
        {
            Wait.Kind.GameSeconds => time.GameSeconds >= slot.ResumeAt - TimeSlack,
            Wait.Kind.RealSeconds => time.RealSeconds >= slot.ResumeAt - TimeSlack,
            _ => true,
        };
    }

    private void Step(SequenceSlot slot)
    {
        int generation = slot.Generation;
        var routine = slot.Routine!;
        bool more;
        try
        {
            more = routine.MoveNext();
        }
        catch (Exception e)
        {
            var owner = slot.Owner;
            if (slot.Generation == generation && slot.Routine is not null) Kill(slot);
            if (_engine.HookErrorHandler is null || owner is null) throw;
            _engine.ReportHookError(e, owner);
            return;
        }
        // The step may have stopped its own sequence.
        if (slot.Generation != generation || slot.Routine is null) return;
        if (!more)
        {
            Kill(slot);
            return;
        }
        var wait = routine.Current;
        var time = _engine.Time;
        slot.WaitKind = wait.WaitKind;
        slot.NotBeforeFrame = _engine.NextResumableFrame;
        slot.ResumeAt = wait.WaitKind switch
        {
            Wait.Kind.GameSeconds => time.GameSeconds + wait.SecondsToWait,
            Wait.Kind.RealSeconds => time.RealSeconds + wait.SecondsToWait,
            _ => 0,
        };
    }

    private void Kill(SequenceSlot slot)
    {
        var routine = slot.Routine;
        var owner = slot.Owner;
        slot.Routine = null;
        slot.Owner = null;
        slot.Generation++;
        _stoppedInList++;
        if (owner is not null) owner.SequenceCount--;
        // Runs the iterator's finally blocks; a no-op while the iterator is the one executing.
        routine?.Dispose();
        if (_iterating == 0) CompactRunning();
    }

    private void CompactRunning()
    {
        if (_stoppedInList == 0) return;
        int w = 0;
        for (int r = 0; r < _runningCount; r++)
        {
            var slot = _running[r];
            if (slot.Routine is null) _free.Push(slot);
            else _running[w++] = slot;
        }
        Array.Clear(_running, w, _runningCount - w);
        _runningCount = w;
        _stoppedInList = 0;
    }

    private SequenceSlot Rent()
    {
        if (_free.Count == 0) AddSlots(_slotCount);
        return _free.Pop();
    }

    private void AddSlots(int count)
    {
        Array.Resize(ref _slots, _slotCount + count);
        _free.EnsureCapacity(_slots.Length);
        if (_running.Length < _slots.Length) Array.Resize(ref _running, _slots.Length);
        for (int i = 0; i < count; i++) _slots[_slotCount + i] = new SequenceSlot(_slotCount + i + 1);
        // Pushed last to first, so that the lowest ids are handed out first.
        for (int i = _slotCount + count - 1; i >= _slotCount; i--) _free.Push(_slots[i]);
        _slotCount += count;
    }

    private sealed class SequenceSlot(int id)
    {
        public readonly int Id = id;
        public int Generation = 1;
        public SceneBehaviour? Owner;
        public IEnumerator<Wait>? Routine;
        public Wait.Kind WaitKind;
        public long NotBeforeFrame;
        public double ResumeAt;
    }
}

namespace Kestrel.Platform;

/// <summary>Runs timed sequences and delayed calls of behaviours on the per-frame schedule.</summary>
internal sealed class Scheduler
{
    private readonly Engine _engine;

    public Scheduler(Engine engine) => _engine = engine;

    public SequenceHandle Start(SceneBehaviour owner, IEnumerator<Wait> routine) => throw new NotImplementedException();
    public void Stop(SequenceHandle handle) => throw new NotImplementedException();
    public void StopAll(SceneBehaviour owner) => throw new NotImplementedException();
    public void Invoke(SceneBehaviour owner, string methodName, float delaySeconds) => throw new NotImplementedException();
    public void CancelInvokes(SceneBehaviour owner) => throw new NotImplementedException();

    internal Engine Engine => _engine;
}

using Kestrel.Platform.Core;
using Kestrel.Platform.Services;
namespace Kestrel.Platform.Tests.Core;

/// <summary>
/// A log shared by recorders. A type of its own rather than a plain list, because instantiation gives every
/// copy its own copy of list fields, while other objects are shared.
/// </summary>
internal sealed class HookLog : List<string>;

/// <summary>Writes every hook it receives into a shared log as "label.hook".</summary>
internal sealed class Recorder : SceneBehaviour
{
    public string Label = "";
    public HookLog Log = [];

    public Action<Recorder>? WhenCreated;
    public Action<Recorder>? WhenFirstFrame;
    public Action<Recorder>? WhenUpdate;
    public Action<Recorder>? WhenDestroyed;

    private void Write(string hook) => Log.Add(Label + "." + hook);

    protected internal override void OnCreated() { Write("created"); WhenCreated?.Invoke(this); }
    protected internal override void OnEnabled() => Write("enabled");
    protected internal override void OnFirstFrame() { Write("first"); WhenFirstFrame?.Invoke(this); }
    protected internal override void OnPhysicsStep() => Write("physics");
    protected internal override void OnUpdate() { Write("update"); WhenUpdate?.Invoke(this); }
    protected internal override void OnLateUpdate() => Write("late");
    protected internal override void OnDisabled() => Write("disabled");
    protected internal override void OnDestroyed() { Write("destroyed"); WhenDestroyed?.Invoke(this); }
}

/// <summary>Logs only the hooks that are not per frame, so frame logs stay short.</summary>
internal sealed class QuietRecorder : SceneBehaviour
{
    public string Label = "";
    public HookLog Log = [];

    private void Write(string hook) => Log.Add(Label + "." + hook);

    protected internal override void OnCreated() => Write("created");
    protected internal override void OnEnabled() => Write("enabled");
    protected internal override void OnDisabled() => Write("disabled");
    protected internal override void OnDestroyed() => Write("destroyed");
}

/// <summary>A module recording its slots of the frame.</summary>
internal sealed class RecordingModule(HookLog log) : IEngineModule
{
    public List<SceneBehaviour> Destroyed { get; } = [];

    public void Simulate(float dt) => log.Add("module.simulate");
    public void AfterSimulate() => log.Add("module.afterSimulate");
    public void AfterSequences(float deltaTime, float unscaledDeltaTime) => log.Add("module.afterSequences");
    public void Visibility() => log.Add("module.visibility");
    public void OnDestroyed(SceneBehaviour behaviour) => Destroyed.Add(behaviour);
    public void EndOfFrame() => log.Add("module.endOfFrame");
}

using Kestrel.Platform.Physics;
namespace Kestrel.Platform.Core;

/// <summary>
/// Base of every component that lives on a <see cref="SceneNode"/>. The engine calls the lifecycle hooks
/// in the frame order of the design: created, enabled, first frame, every physics step, every frame,
/// after every frame's updates, disabled, destroyed. Hooks a type does not override cost nothing per frame.
/// </summary>
public abstract class SceneBehaviour
{
    private bool _enabled = true;

    /// <summary>The node this behaviour is attached to.</summary>
    public SceneNode Node { get; internal set; } = null!;

    /// <summary>The engine running this behaviour; null while it sits on a prototype.</summary>
    public Engine? Engine => Node?.Engine;

    /// <summary>False once destroyed (from the end of the frame that destroyed it, or with its node).</summary>
    public bool IsAlive { get; internal set; } = true;

    public bool IsDestroyRequested { get; internal set; }

    /// <summary>A disabled behaviour gets no per-frame hooks; switching it calls enabled/disabled.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Engine?.OnBehaviourEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && Node is not null && Node.ActiveInHierarchy && IsAlive;

    // Lifecycle state tracked by the engine.
    internal bool CreatedCalled;
    internal bool EnabledCalled;
    internal bool FirstFrameCalled;
    internal BehaviourHooks Hooks;
    internal HookSlots Slots = HookSlots.Empty;
    internal int SequenceCount;
    internal int InvokeCount;

    /// <summary>The authored enabled flag, copied by instantiation without running hooks.</summary>
    internal bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Physics contact with another collider began (delivered after the physics step).</summary>
    protected internal virtual void OnContactBegin(in Collision collision) { }

    /// <summary>A trigger collider and another collider began to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The primary pointer went down on this node (UI element or collider).</summary>
    protected internal virtual void OnPointerDown(in PointerEvent pointer) { }

    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }

    /// <summary>Destroys this behaviour at the end of the frame.</summary>
    public void Destroy()
    {
        if (Engine is { } engine) engine.Destroy(this);
        else Node?.RemoveComponentNow(this);
    }

    /// <summary>Starts a timed sequence on this behaviour; it stops when the behaviour is destroyed.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine) =>
        (Engine ?? throw new InvalidOperationException($"{GetType().Name} on '{Node?.Path}' is not in a scene; it cannot run a sequence.")).Scheduler.Start(this, routine);

    public void StopSequence(SequenceHandle handle) => Engine?.Scheduler.Stop(handle);

    /// <summary>True while the sequence has not finished and has not been stopped.</summary>
    public bool IsSequenceRunning(SequenceHandle handle) => Engine?.Scheduler.IsRunning(handle) ?? false;

    public void StopAllSequences() => Engine?.Scheduler.StopAll(this);

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delaySeconds"/> of game time.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        (Engine ?? throw new InvalidOperationException($"{GetType().Name} is not in a scene.")).Scheduler.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke() => Engine?.Scheduler.CancelInvokes(this);
}

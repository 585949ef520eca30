using Modules.Vibration;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Physics;
using Kestrel.Platform.Services;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Plays an effect where a collider first enters this trigger, once per collider until refreshed.</summary>
public sealed class FXOnTrigger : SceneBehaviour
{
    private const float ArmingDelay = 0.5f;

    public float _yOffset;
    public NodeTemplate? _fx;
    [NotCloned] private float _startTime;
    [NotCloned] private readonly List<Collider> alreadyTriggered = [];
    [NotCloned] private GuardedHaptics? _haptics;

    [ThreadStatic] private static List<FXOnTrigger>? _triggers;

    /// <summary>Every trigger effect created by the game on this thread; refreshed together when play starts.</summary>
    public static List<FXOnTrigger> FXOnTriggers => _triggers ??= [];

    protected override void OnCreated()
    {
        _startTime = Engine?.Time.Time ?? 0f;
        FXOnTriggers.Add(this);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var engine = Engine;
        if (engine is null || other is null) return;
        if (engine.Time.Time - _startTime < ArmingDelay || alreadyTriggered.Contains(other)) return;
        alreadyTriggered.Add(other);
        (_haptics ??= new GuardedHaptics(engine.Haptics)).Play(HapticKind.Light);
        if (_fx is null) return;
        var at = other.Node.Position;
        engine.Instantiate(_fx, new Vec3(at.X, Node.Position.Y + _yOffset, at.Z), Quat.Identity);
    }

    public void RefreshList() => alreadyTriggered.Clear();

    /// <summary>Clears every live instance's memory; instances destroyed since are dropped from the registry.</summary>
    public static void RefreshLists()
    {
        FXOnTriggers.RemoveAll(static t => t is null || !t.IsAlive);
        foreach (var t in FXOnTriggers) t.RefreshList();
    }
}

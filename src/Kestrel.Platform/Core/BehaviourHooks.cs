/*
 * Reflects over a behaviour type to learn which hooks it overrides and keeps the answer as bit
 * flags, so each cache instance inspects a type once. The dictionary has no lock, so calls must
 * not overlap across threads.
 */
using System.Reflection;

namespace Kestrel.Platform.Core;

/// <summary>Per-frame hooks a behaviour type overrides; the engine only schedules those.</summary>
[Flags]
internal enum BehaviourHooks : byte
{
    None = 0,
    /// <summary>
    /// Single bits, so hooks combine: overriding OnUpdate and OnLateUpdate gives 4 | 8 = 12.
    /// </summary>
    FirstFrame = 1,
    PhysicsStep = 2,
    Update = 4,
    LateUpdate = 8,
    PointerDown = 16,
}

/// <summary>Finds, once per type, which per-frame hooks (and the pointer-down handler) a behaviour type overrides.</summary>
internal sealed class BehaviourHookCache
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// A by-reference parameter has its own reflection type; plain PointerEvent would not match the
    /// handler.
    /// </summary>
    private static readonly Type[] PointerDownParameters = [typeof(PointerEvent).MakeByRefType()];
    private readonly Dictionary<Type, BehaviourHooks> _byType = [];

    public BehaviourHooks For(Type type)
    {
        if (_byType.TryGetValue(type, out var hooks)) return hooks;
        hooks = BehaviourHooks.None;
        if (Overrides(type, nameof(SceneBehaviour.OnFirstFrame))) hooks |= BehaviourHooks.FirstFrame;
        if (Overrides(type, nameof(SceneBehaviour.OnPhysicsStep))) hooks |= BehaviourHooks.PhysicsStep;
        if (Overrides(type, nameof(SceneBehaviour.OnUpdate))) hooks |= BehaviourHooks.Update;
        if (Overrides(type, nameof(SceneBehaviour.OnLateUpdate))) hooks |= BehaviourHooks.LateUpdate;
        if (Overrides(type, nameof(SceneBehaviour.OnPointerDown), PointerDownParameters)) hooks |= BehaviourHooks.PointerDown;
        // None is stored too, sparing hookless types a second lookup.
        _byType.Add(type, hooks);
        return hooks;
    }

    private static bool Overrides(Type type, string name) => Overrides(type, name, Type.EmptyTypes);

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        var method = type.GetMethod(name, InstanceMembers, binder: null, parameters, modifiers: null);
        // The base definition must come from SceneBehaviour, which rejects a same-named method
        // declared with new. The last test rejects the inherited base version, while an override
        // in an intermediate class still counts.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(SceneBehaviour) && method.DeclaringType != typeof(SceneBehaviour);
    }
}

using System.Reflection;
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.UI;

/// <summary>
/// One authored callback: a method of a behaviour (or of the node itself, with component type
/// <c>"SceneNode"</c>), called with no argument or with <see cref="Argument"/>. The target is given either by
/// <see cref="TargetPath"/> and <see cref="ComponentType"/>, resolved once by <see cref="EventList.Bind"/>, or
/// directly by <see cref="Target"/> (or <see cref="TargetNode"/> alone for a method of the node). Instantiation
/// remaps the target references to the copies; the method is looked up and its call made when the list is bound
/// (or on first use, for a target given later), and cached.
/// </summary>
[InlineRecord]
public sealed class EventListEntry
{
    /// <summary>Component type name that addresses the node itself (for <c>SetActive</c> and the like).</summary>
    public const string NodeTargetType = "SceneNode";

    private enum CallKind : byte { Unprepared, Action, Int, IntAsFloat, Float, Bool, String, Reflection }

    // The bound call is made again for a copy's own target.
    [NotCloned]
    private CallKind _kind;
    [NotCloned]
    private Delegate? _call;
    private MethodInfo? _method;
    private Type? _methodType;
    private object?[]? _arguments;

    /// <summary>Slash-separated path of node names from the root of the prefab or scene; empty or "." is the root.</summary>
    public string TargetPath { get; set; } = "";

    /// <summary>Short or full name of the behaviour type (a base type matches too), or <see cref="NodeTargetType"/>.</summary>
    public string ComponentType { get; set; } = "";

    public string MethodName { get; set; } = "";

    public EventArgument Argument { get; set; }

    /// <summary>The node the path resolved to.</summary>
    public SceneNode? TargetNode { get; set; }

    /// <summary>The behaviour the callback runs on (null for node targets).</summary>
    public SceneBehaviour? Target { get; set; }

    /// <summary>A callback on a behaviour known in code.</summary>
    public static EventListEntry For(SceneBehaviour target, string methodName, EventArgument argument = default) => new()
    {
        ComponentType = target.GetType().Name,
        MethodName = methodName,
        Argument = argument,
        Target = target,
        TargetNode = target.Node,
    };

    private bool IsNodeTarget => string.Equals(ComponentType, NodeTargetType, StringComparison.Ordinal)
        || (ComponentType.Length == 0 && Target is null && TargetNode is not null);

    private string TypeText => IsNodeTarget ? NodeTargetType : ComponentType.Length > 0 ? ComponentType : Target?.GetType().Name ?? "?";

    public override string ToString() =>
        $"'{TypeText}.{MethodName}({Argument})' on '{(TargetNode?.Path ?? Target?.Node?.Path ?? TargetPath)}'";

    /// <summary>Resolves the path under <paramref name="root"/>; returns what is wrong, or null.</summary>
    internal string? Bind(SceneNode root)
    {
        ResetCache();
        if (MethodName.Length == 0) return "no method name";
        if (TargetPath.Length == 0 && (Target is not null || TargetNode is not null))
        {
            // Given by reference: nothing to resolve, only the method to check.
            TargetNode ??= Target!.Node;
            Type given = IsNodeTarget ? typeof(SceneNode) : Target?.GetType() ?? typeof(SceneNode);
            return PrepareBound(given);
        }
        Target = null;
        TargetNode = TargetPath.Length == 0 || TargetPath == "." ? root : root.Find(TargetPath);
        if (TargetNode is null) return $"no node '{TargetPath}' under '{root.Path}'";
        Type type;
        if (IsNodeTarget) type = typeof(SceneNode);
        else
        {
            Target = FindComponent(TargetNode, ComponentType);
            if (Target is null) return $"no component '{ComponentType}' on '{TargetNode.Path}'";
            type = Target.GetType();
        }
        return PrepareBound(type);
    }

    // The call is made as the list is bound (while its screen or prefab is built), not when it first fires.
    private string? PrepareBound(Type type)
    {
        object? target = IsNodeTarget ? TargetNode : Target;
        if (target is not null) return Prepare(target) ? null : NoMethodText(target.GetType());
        return FindMethod(type, out _) is null ? NoMethodText(type) : null;
    }

    internal void Invoke(Action<string>? reportError, Engine? engine)
    {
        object? target = ResolveTarget();
        engine = TargetNode?.Engine ?? engine;
        if (target is null)
        {
            UiErrors.Report(reportError, engine, $"Event callback {this}: the target is missing.");
            return;
        }
        if (!Prepare(target))
        {
            UiErrors.Report(reportError, engine, $"Event callback {this}: {NoMethodText(target.GetType())}.");
            return;
        }
        try
        {
            switch (_kind)
            {
                case CallKind.Action: ((Action)_call!)(); break;
                case CallKind.Int: ((Action<int>)_call!)(Argument.Int); break;
                case CallKind.IntAsFloat: ((Action<float>)_call!)(Argument.Int); break;
                case CallKind.Float: ((Action<float>)_call!)(Argument.Float); break;
                case CallKind.Bool: ((Action<bool>)_call!)(Argument.Bool); break;
                case CallKind.String: ((Action<string>)_call!)(Argument.String ?? ""); break;
                default: _method!.Invoke(target, _arguments); break;
            }
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            UiErrors.Report(reportError, engine, $"Event callback {this} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}");
        }
        catch (Exception e)
        {
            UiErrors.Report(reportError, engine, $"Event callback {this} threw {e.GetType().Name}: {e.Message}");
        }
    }

    private object? ResolveTarget()
    {
        if (IsNodeTarget) return TargetNode is { IsAlive: true } ? TargetNode : null;
        if (Target is { IsAlive: true }) return Target;
        if (TargetNode is { IsAlive: true } node && ComponentType.Length > 0)
        {
            Target = FindComponent(node, ComponentType);
            return Target;
        }
        return null;
    }

    private bool Prepare(object target)
    {
        if (_kind == CallKind.Reflection && _methodType == target.GetType()) return true;
        if (_kind != CallKind.Unprepared && ReferenceEquals(_call?.Target, target)) return true;
        if (_methodType != target.GetType() || _method is null)
        {
            ResetCache();
            _method = FindMethod(target.GetType(), out _arguments);
            if (_method is null) return false;
            _methodType = target.GetType();
        }
        (_kind, _call) = MakeCall(_method, target);
        return true;
    }

    private (CallKind, Delegate?) MakeCall(MethodInfo method, object target)
    {
        if (method.ReturnType != typeof(void)) return (CallKind.Reflection, null);
        var parameters = method.GetParameters();
        if (parameters.Length == 0) return (CallKind.Action, method.CreateDelegate<Action>(target));
        Type p = parameters[0].ParameterType;
        return Argument.Kind switch
        {
            EventArgumentKind.Int when p == typeof(int) => (CallKind.Int, method.CreateDelegate<Action<int>>(target)),
            EventArgumentKind.Int when p == typeof(float) => (CallKind.IntAsFloat, method.CreateDelegate<Action<float>>(target)),
            EventArgumentKind.Float => (CallKind.Float, method.CreateDelegate<Action<float>>(target)),
            EventArgumentKind.Bool => (CallKind.Bool, method.CreateDelegate<Action<bool>>(target)),
            EventArgumentKind.String => (CallKind.String, method.CreateDelegate<Action<string>>(target)),
            _ => (CallKind.Reflection, null),
        };
    }

    private void ResetCache()
    {
        _kind = CallKind.Unprepared;
        _call = null;
        _method = null;
        _methodType = null;
        _arguments = null;
    }

    /// <summary>A public instance method named <see cref="MethodName"/> that takes nothing, or the argument (exact type first).</summary>
    private MethodInfo? FindMethod(Type type, out object?[]? arguments)
    {
        arguments = null;
        MethodInfo? converted = null;
        object? convertedArgument = null;
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!string.Equals(m.Name, MethodName, StringComparison.Ordinal) || m.IsGenericMethodDefinition) continue;
            var parameters = m.GetParameters();
            if (Argument.Kind == EventArgumentKind.None)
            {
                if (parameters.Length == 0) return m;
                continue;
            }
            if (parameters.Length != 1 || parameters[0].ParameterType.IsByRef) continue;
            Type p = parameters[0].ParameterType;
            object? value = Argument.Convert(p);
            if (value is null) continue;
            if (IsExact(p))
            {
                arguments = [value];
                return m;
            }
            if (converted is null) { converted = m; convertedArgument = value; }
        }
        if (converted is not null) arguments = [convertedArgument];
        return converted;
    }

    private bool IsExact(Type p) => Argument.Kind switch
    {
        EventArgumentKind.Int => p == typeof(int),
        EventArgumentKind.Float => p == typeof(float),
        EventArgumentKind.Bool => p == typeof(bool),
        EventArgumentKind.String => p == typeof(string),
        _ => false,
    };

    private string NoMethodText(Type type) => Argument.Kind == EventArgumentKind.None
        ? $"{type.Name} has no public method '{MethodName}' without parameters"
        : $"{type.Name} has no public method '{MethodName}' taking a {Argument.Kind.ToString().ToLowerInvariant()}";

    private static SceneBehaviour? FindComponent(SceneNode node, string typeName)
    {
        if (typeName.Length == 0) return null;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            for (var t = c.GetType(); t is not null && t != typeof(SceneBehaviour); t = t.BaseType)
                if (string.Equals(t.Name, typeName, StringComparison.Ordinal) || string.Equals(t.FullName, typeName, StringComparison.Ordinal))
                    return c;
        }
        return null;
    }
}

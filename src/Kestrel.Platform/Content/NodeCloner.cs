using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Content;

/// <summary>
/// Copies node trees for instantiation. Every node and living behaviour of the source gets a fresh copy; the
/// behaviours' fields are copied by reflection with these rules:
/// references to nodes and behaviours of the source tree point at their copies, others stay as they are;
/// arrays and lists are copied, their elements mapped the same way; structs are copied with their fields
/// mapped; <see cref="InlineRecordAttribute"/> classes are copied deeply; delegates bound to an object of the
/// tree are bound to its copy; any other object (materials, templates, configuration) is shared. Fields marked
/// <see cref="NotClonedAttribute"/> or <see cref="NonSerializedAttribute"/>, and run-time collections other
/// than lists (dictionaries, sets, queues), keep what the new instance's constructor put there.
/// The per-type field lists are built once per process. The source is only read.
/// </summary>
internal sealed class NodeCloner
{
    private const BindingFlags DeclaredInstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // What to copy of a type depends on the type alone: one table for every cloner of the process.
    private static readonly ConcurrentDictionary<Type, FieldPlan> Plans = new();
    private static readonly ConcurrentDictionary<Type, bool> InlineRecords = new();
    private static readonly ConcurrentDictionary<Type, bool> StructsNeedingMapping = new();
    private static readonly Func<Type, FieldPlan> NewPlan = BuildPlan;
    private static readonly Func<Type, bool> NewInlineRecord = t => t.IsDefined(typeof(InlineRecordAttribute), inherit: true);
    private static readonly Func<Type, bool> NewStructNeedsMapping = t => ComputeStructNeedsMapping(t, 0);
    // A list type's constructors, held for the process: reflection keeps them, and the invokers it emits for
    // them, only until a collection drops its cache, and then emits them again on the next instantiation.
    private static readonly ConcurrentDictionary<Type, ListConstructors> ListMakers = new();
    private static readonly Func<Type, ListConstructors> NewListMakers = ListConstructors.Of;

    private CloneContext? _spare;

    /// <summary>A copy of <paramref name="source"/>'s tree that belongs to no scene and whose hooks have not run.</summary>
    public SceneNode CloneTree(SceneNode source)
    {
        var ctx = _spare ?? new CloneContext();
        _spare = null;
        try
        {
            var copy = BuildNode(source, ctx);
            var pairs = ctx.Behaviours;
            for (int i = 0; i < pairs.Count; i++) CopyObject(pairs[i].Source, pairs[i].Copy, ctx);
            return copy;
        }
        finally
        {
            ctx.Clear();
            _spare = ctx;
        }
    }

    private SceneNode BuildNode(SceneNode source, CloneContext ctx)
    {
        var copy = source.CopyWithoutChildren();
        ctx.Map[source] = copy;
        var components = source.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var b = components[i];
            if (!b.IsAlive) continue;
            var nb = (SceneBehaviour)Construct(b.GetType());
            nb.EnabledFlag = b.EnabledFlag;
            copy.AttachUnchecked(nb);
            ctx.Map[b] = nb;
            ctx.Behaviours.Add((b, nb));
        }
        var children = source.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].IsAlive) copy.AdoptChildUnchecked(BuildNode(children[i], ctx));
        return copy;
    }

    private static object Construct(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new InvalidOperationException($"{type.FullName} cannot be instantiated: it needs a constructor without parameters.", e);
        }
    }

    /// <summary>Copies the planned fields of <paramref name="source"/> into <paramref name="copy"/> of the same type.</summary>
    private void CopyObject(object source, object copy, CloneContext ctx)
    {
        var fields = PlanFor(source.GetType()).Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var (field, kind) = fields[i];
            object? value = field.GetValue(source);
            switch (kind)
            {
                case FieldKind.Value:
                    break;
                case FieldKind.Struct:
                    if (value is not null) MapStructInPlace(value, ctx);
                    break;
                default:
                    if (value is not null && IsRunTimeCollection(value.GetType())) continue;
                    value = MapReference(value, ctx);
                    break;
            }
            field.SetValue(copy, value);
        }
    }

    /// <summary>Maps the reference-holding fields of a boxed struct (already a copy) in place.</summary>
    private void MapStructInPlace(object boxed, CloneContext ctx)
    {
        var fields = PlanFor(boxed.GetType()).Fields;
        for (int i = 0; i < fields.Length; i++)
        {
            var (field, kind) = fields[i];
            if (kind == FieldKind.Value) continue;
            object? value = field.GetValue(boxed);
            if (kind == FieldKind.Struct)
            {
                if (value is null) continue;
                MapStructInPlace(value, ctx);
            }
            else
            {
                value = MapReference(value, ctx);
            }
            field.SetValue(boxed, value);
        }
    }

    private object? MapReference(object? value, CloneContext ctx)
    {
        if (value is null || value is string) return value;
        if (ctx.Map.TryGetValue(value, out var mapped)) return mapped;
        if (value is SceneNode || value is SceneBehaviour) return value;
        var type = value.GetType();
        if (value is Array array) return CopyArray(array, ctx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList((IList)value, type, ctx);
        if (value is Delegate d) return RebindDelegate(d, ctx);
        if (IsInlineRecord(type)) return CopyInlineRecord(value, type, ctx);
        return value;
    }

    private Array CopyArray(Array source, CloneContext ctx)
    {
        var copy = (Array)source.Clone();
        ctx.Map[source] = copy;
        var element = source.GetType().GetElementType()!;
        if (source.Rank != 1 || element == typeof(string)) return copy;
        if (!element.IsValueType)
        {
            // Reference arrays read and write as object arrays; every copy has the type of its original.
            var from = (object?[])source;
            var to = (object?[])copy;
            for (int i = 0; i < from.Length; i++) to[i] = MapReference(from[i], ctx);
        }
        else if (StructNeedsMapping(element))
        {
            for (int i = 0; i < source.Length; i++)
            {
                object? boxed = source.GetValue(i);
                if (boxed is null) continue;
                MapStructInPlace(boxed, ctx);
                copy.SetValue(boxed, i);
            }
        }
        return copy;
    }

    private IList CopyList(IList source, Type listType, CloneContext ctx)
    {
        var element = listType.GetGenericArguments()[0];
        bool plain = element == typeof(string) || (element.IsValueType && !StructNeedsMapping(element));
        var makers = ListMakers.GetOrAdd(listType, NewListMakers);
        if (plain)
        {
            var same = (IList)makers.FromItems.Invoke([source]);
            ctx.Map[source] = same;
            return same;
        }
        var copy = (IList)makers.WithCapacity.Invoke([source.Count]);
        ctx.Map[source] = copy;
        for (int i = 0; i < source.Count; i++)
        {
            object? item = source[i];
            if (element.IsValueType)
            {
                if (item is not null) MapStructInPlace(item, ctx);
                copy.Add(item);
            }
            else
            {
                copy.Add(MapReference(item, ctx));
            }
        }
        return copy;
    }

    private static Delegate RebindDelegate(Delegate d, CloneContext ctx)
    {
        var parts = d.GetInvocationList();
        bool changed = false;
        for (int i = 0; i < parts.Length; i++)
        {
            var target = parts[i].Target;
            if (target is null || !ctx.Map.TryGetValue(target, out var mapped)) continue;
            parts[i] = Delegate.CreateDelegate(parts[i].GetType(), mapped, parts[i].Method);
            changed = true;
        }
        var result = changed ? Delegate.Combine(parts)! : d;
        ctx.Map[d] = result;
        return result;
    }

    private object CopyInlineRecord(object source, Type type, CloneContext ctx)
    {
        // Records with only a positional constructor get every field copied anyway.
        object copy = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            ? Construct(type)
            : RuntimeHelpers.GetUninitializedObject(type);
        ctx.Map[source] = copy;
        CopyObject(source, copy, ctx);
        return copy;
    }

    private static bool IsInlineRecord(Type type) =>
        InlineRecords.TryGetValue(type, out bool inline) ? inline : InlineRecords.GetOrAdd(type, NewInlineRecord);

    private static bool IsRunTimeCollection(Type type)
    {
        string? ns = type.Namespace;
        if (ns is not ("System.Collections.Generic" or "System.Collections" or "System.Collections.Concurrent")) return false;
        return !(type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));
    }

    /// <summary>True when a struct holds (directly or in nested structs) a reference other than a string.</summary>
    private static bool StructNeedsMapping(Type type) =>
        StructsNeedingMapping.TryGetValue(type, out bool needs) ? needs : StructsNeedingMapping.GetOrAdd(type, NewStructNeedsMapping);

    private static bool ComputeStructNeedsMapping(Type type, int depth)
    {
        // The depth bound ends recursion through generic oddities.
        if (depth > 8 || type.IsPrimitive || type.IsEnum || type.IsPointer) return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft == typeof(string) || ft.IsPointer) continue;
            if (!ft.IsValueType) return true;
            if (StructsNeedingMapping.TryGetValue(ft, out bool known) ? known : ComputeStructNeedsMapping(ft, depth + 1)) return true;
        }
        return false;
    }

    private static FieldPlan PlanFor(Type type) => Plans.TryGetValue(type, out var plan) ? plan : Plans.GetOrAdd(type, NewPlan);

    private static FieldPlan BuildPlan(Type type)
    {
        var fields = new List<(FieldInfo, FieldKind)>();
        for (var t = type; t is not null && t != typeof(SceneBehaviour) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(DeclaredInstanceFields))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || f.IsDefined(typeof(NotClonedAttribute), inherit: false)) continue;
                var ft = f.FieldType;
                if (ft.IsPointer || ft.IsByRefLike) continue;
                if (!ft.IsValueType && IsRunTimeCollection(ft)) continue;
                FieldKind kind = ft == typeof(string) ? FieldKind.Value
                    : ft.IsValueType ? (StructNeedsMapping(Nullable.GetUnderlyingType(ft) ?? ft) ? FieldKind.Struct : FieldKind.Value)
                    : FieldKind.Reference;
                fields.Add((f, kind));
            }
        }
        return new FieldPlan([.. fields]);
    }

    private enum FieldKind : byte { Value, Struct, Reference }

    private sealed record FieldPlan((FieldInfo Field, FieldKind Kind)[] Fields);

    private sealed class CloneContext
    {
        public readonly Dictionary<object, object> Map = new(ReferenceEqualityComparer.Instance);
        public readonly List<(SceneBehaviour Source, SceneBehaviour Copy)> Behaviours = [];

        public void Clear()
        {
            Map.Clear();
            Behaviours.Clear();
        }
    }

    private sealed record ListConstructors(ConstructorInfo FromItems, ConstructorInfo WithCapacity)
    {
        public static ListConstructors Of(Type listType)
        {
            var items = typeof(IEnumerable<>).MakeGenericType(listType.GetGenericArguments()[0]);
            return new ListConstructors(
                listType.GetConstructor([items]) ?? throw new MissingMethodException($"{listType} has no constructor from its items."),
                listType.GetConstructor([typeof(int)]) ?? throw new MissingMethodException($"{listType} has no constructor from a capacity."));
        }
    }
}

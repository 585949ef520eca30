using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.Content;

/// <summary>One settable field or property of a content type.</summary>
internal sealed class MemberSetter
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public MemberSetter(FieldInfo field, NullabilityInfoContext nullability)
    {
        _field = field;
        Name = field.Name;
        MemberType = field.FieldType;
        RejectsNull = !MemberType.IsValueType && nullability.Create(field).WriteState == NullabilityState.NotNull;
    }

    public MemberSetter(PropertyInfo property, NullabilityInfoContext nullability)
    {
        _property = property;
        Name = property.Name;
        MemberType = property.PropertyType;
        RejectsNull = !MemberType.IsValueType && nullability.Create(property).WriteState == NullabilityState.NotNull;
    }

    public string Name { get; }
    public Type MemberType { get; }

    /// <summary>
    /// A reference member declared without <c>?</c>: the code that reads it trusts it is set, so content
    /// may not write null into it. Members of unannotated code accept null.
    /// </summary>
    public bool RejectsNull { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// What content can set on a type: its instance fields (public or private, inherited ones too) and its
/// properties with a setter, by exact name, with a case-insensitive fallback when exactly one member
/// matches that way. Built once per type for the process (<see cref="TypeModelCache"/>); never changed after.
/// </summary>
internal sealed class TypeModel
{
    private readonly Dictionary<string, MemberSetter> _members = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MemberSetter?> _folded = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Factories compiled so far in this process.</summary>
    internal static int CompiledCount;

    public TypeModel(Type type)
    {
        Type = type;
        // Not thread-safe, and models of different types may be built at once: one context per model.
        var nullability = new NullabilityInfoContext();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(SceneBehaviour) && t != typeof(ValueType); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
                if (!f.Name.Contains('<', StringComparison.Ordinal)) Add(new MemberSetter(f, nullability));
            foreach (var p in t.GetProperties(flags))
                if (p.SetMethod is not null && p.GetIndexParameters().Length == 0) Add(new MemberSetter(p, nullability));
        }
        if (typeof(SceneBehaviour).IsAssignableFrom(type))
            Add(new MemberSetter(typeof(SceneBehaviour).GetProperty(nameof(SceneBehaviour.Enabled))!, nullability));

        IsPlainData = type.IsValueType && ComputePlainData(type, 0);
        Create = BuildFactory(type);
    }

    public Type Type { get; }

    /// <summary>A struct holding only immutable values: one boxed copy can stand for every use.</summary>
    public bool IsPlainData { get; }

    /// <summary>Makes a default instance; null when the class has no parameterless constructor.</summary>
    public Func<object>? Create { get; }

    public IEnumerable<string> MemberNames => _members.Keys;

    public MemberSetter? Find(string name)
    {
        if (_members.TryGetValue(name, out var m)) return m;
        return _folded.TryGetValue(name, out var folded) ? folded : null;
    }

    private void Add(MemberSetter m)
    {
        // The most derived declaration of a name wins.
        if (!_members.TryAdd(m.Name, m)) return;
        if (_folded.TryGetValue(m.Name, out var other)) { if (other is not null && other.Name != m.Name) _folded[m.Name] = null; }
        else _folded[m.Name] = m;
    }

    private static Func<object>? BuildFactory(Type type)
    {
        if (type.IsAbstract || type.IsInterface) return null;
        if (type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) return Compile(Expression.Default(type));
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is null ? null : Compile(Expression.New(ctor));
    }

    private static Func<object> Compile(Expression make)
    {
        Interlocked.Increment(ref CompiledCount);
        return Expression.Lambda<Func<object>>(Expression.Convert(make, typeof(object))).Compile();
    }

    private static bool ComputePlainData(Type type, int depth)
    {
        if (depth > 8) return false;
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsPrimitive || ft.IsEnum || ft == typeof(string) || ft == typeof(decimal)) continue;
            if (ft.IsValueType && ComputePlainData(ft, depth + 1)) continue;
            return false;
        }
        return true;
    }
}

/// <summary>
/// Type models by type for the whole process: a model is a pure function of its type, so every registry,
/// loader and engine shares one, and each factory is compiled once. Safe from any thread; a lookup of a
/// known type takes no lock.
/// </summary>
internal static class TypeModelCache
{
    private static readonly ConcurrentDictionary<Type, Lazy<TypeModel>> Models = new();
    private static readonly Func<Type, Lazy<TypeModel>> NewEntry = t => new Lazy<TypeModel>(() => new TypeModel(t), LazyThreadSafetyMode.ExecutionAndPublication);

    public static TypeModel Get(Type type)
    {
        if (!Models.TryGetValue(type, out var entry)) entry = Models.GetOrAdd(type, NewEntry);
        return entry.Value;
    }

    /// <summary>How many factories have been compiled in this process (diagnostics and tests).</summary>
    public static int FactoriesCompiled => Volatile.Read(ref TypeModel.CompiledCount);
}

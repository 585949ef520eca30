using System.Reflection;

namespace Kestrel.Game.Core.Injection;

/// <summary>
/// Caches, per type, the instance fields marked with <see cref="InjectAttribute"/>, so that a type's
/// fields are reflected over once for the life of the process. Main thread only.
/// </summary>
public static class Reflector
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Dictionary<Type, FieldInfo[]> Cache = [];
    private static readonly List<FieldInfo> Scratch = new(1024);

    /// <summary>
    /// The injectable fields of <paramref name="type"/>: its own public and non-public ones and those it
    /// inherits as visible to it (private fields of base types are not), in the order reflection lists them.
    /// </summary>
    public static FieldInfo[] Reflect(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (Cache.TryGetValue(type, out var cached)) return cached;

        Scratch.Clear();
        foreach (var field in type.GetFields(InstanceFields))
            if (field.IsDefined(typeof(InjectAttribute), inherit: true)) Scratch.Add(field);

        var fields = Scratch.Count == 0 ? [] : Scratch.ToArray();
        Scratch.Clear();
        Cache.Add(type, fields);
        return fields;
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Game.Core.Injection;

/// <summary>
/// Caches, per type, the instance fields marked with <see cref="InjectAttribute"/>, so that a type's
/// fields are reflected over once for the life of the process. Safe for games on several threads.
/// </summary>
public static class Reflector
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly Func<Type, FieldInfo[]> Build = Injectable;

    /// <summary>
    /// The injectable fields of <paramref name="type"/>: its own public and non-public ones and those it
    /// inherits as visible to it (private fields of base types are not), in the order reflection lists them.
    /// </summary>
    public static FieldInfo[] Reflect(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Cache.GetOrAdd(type, Build);
    }

    private static FieldInfo[] Injectable(Type type) =>
        Array.FindAll(type.GetFields(InstanceFields), static f => f.IsDefined(typeof(InjectAttribute), inherit: true));
}

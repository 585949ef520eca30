/*
 * Sets the fields of one system from a plan cached under its runtime type. Plan sorts the fields
 * into kinds by their declared type alone, so the result holds for any world or group. Inject then
 * reads world and filter fields from the given world, and searches the registered objects for the
 * rest.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrel.Ecs;

/// <summary>
/// Fills a system's instance fields: the world, the world's shared filters, and registered objects by
/// type. The field list of each system type is reflected once per process.
/// </summary>
internal static class Injector
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, InjectedField[]> Plans = new();

    internal static void Inject(object system, World world, List<Injection> injections)
    {
        foreach (var field in Plans.GetOrAdd(system.GetType(), Plan))
        {
            switch (field.Kind)
            {
                case InjectedFieldKind.World:
                    field.Field.SetValue(system, world);
                    break;
                case InjectedFieldKind.Filter:
                    field.Field.SetValue(system, FilterFor(field.Field, world));
                    break;
                default:
                    foreach (var injection in injections)
                    {
                        // The first match wins. SystemGroup puts ancestors' objects ahead of a
                        // group's own, so an ancestor's registration beats a nested one for the
                        // same field type. Without a match the field keeps its value.
                        if (field.Field.FieldType.IsAssignableFrom(injection.Type))
                        {
                            field.Field.SetValue(system, injection.Value);
                            break;
                        }
                    }

                    break;
            }
        }
    }

    private static Filter FilterFor(FieldInfo field, World world)
    {
        try
        {
            return world.GetFilter(field.FieldType);
        }
        catch (ArgumentException e)
        {
            throw new InvalidOperationException(
                $"Cannot inject field {field.Name} of {field.DeclaringType?.Name}: {e.Message}", e);
        }
    }

    private static InjectedField[] Plan(Type type)
    {
        var fields = new List<InjectedField>();
        // Reflection on a derived type leaves out its bases' private fields, so each level is
        // asked for its own declared fields.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Flags))
            {
                // The world test comes first, so a field typed object receives the world, even
                // when registered objects would fit.
                var kind = field.FieldType.IsAssignableFrom(typeof(World)) ? InjectedFieldKind.World
                    : typeof(Filter).IsAssignableFrom(field.FieldType) ? InjectedFieldKind.Filter
                    : InjectedFieldKind.Registered;
                fields.Add(new InjectedField(field, kind));
            }
        }

        return [.. fields];
    }

    private enum InjectedFieldKind
    {
        World,
        Filter,
        Registered,
    }

    private readonly record struct InjectedField(FieldInfo Field, InjectedFieldKind Kind);
}

/*
 * Splits the flat argument list of a nested generic type between the outer type and the nested
 * one, so each is printed with its own arguments.
 */
namespace Kestrel.Ecs;

/// <summary>Readable names of filter types for error messages: <c>Filter&lt;A, B&gt;.Exclude&lt;C&gt;</c>.</summary>
internal static class FilterNames
{
    internal static string Describe(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }

        var args = type.GetGenericArguments();
        var outer = type.DeclaringType;
        // Reflection lists the outer type's arguments first: Filter<A, B>.Exclude<C> gives A, B,
        // C, so outerCount is 2 and own becomes Exclude<C>.
        var outerCount = outer is { IsGenericTypeDefinition: true } ? outer.GetGenericArguments().Length : 0;
        var own = Name(type.Name, args[outerCount..]);
        return outerCount > 0 ? $"{Name(outer!.Name, args[..outerCount])}.{own}" : own;
    }

    private static string Name(string name, Type[] args)
    {
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        var bare = tick < 0 ? name : name[..tick];
        return args.Length == 0 ? bare : $"{bare}<{string.Join(", ", args.Select(a => a.Name))}>";
    }
}

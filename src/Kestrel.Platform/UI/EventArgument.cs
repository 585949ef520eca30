/*
 * Holds one fixed value, tagged with its kind, that an authored callback hands to its method. The
 * factories fill only the field matching the kind and leave the others at their defaults.
 * EventListEntry asks Convert whether a candidate method's parameter can take the value, with null
 * meaning no, and uses ToString in its error messages.
 */
using System.Globalization;
using Kestrel.Platform.Core;

namespace Kestrel.Platform.UI;

public enum EventArgumentKind : byte
{
    /// <summary>
    /// Must keep the value 0: default(EventArgument), which an entry has until its argument is set,
    /// then means no argument.
    /// </summary>
    None,
    Int,
    Float,
    Bool,
    String,
}

/// <summary>The optional fixed argument an authored callback passes to its method.</summary>
public readonly record struct EventArgument(EventArgumentKind Kind, int Int = 0, float Float = 0f, bool Bool = false, string? String = null)
{
    public static EventArgument None => default;
    public static EventArgument Of(int value) => new(EventArgumentKind.Int, Int: value);
    public static EventArgument Of(float value) => new(EventArgumentKind.Float, Float: value);
    public static EventArgument Of(bool value) => new(EventArgumentKind.Bool, Bool: value);
    /// <summary>
    /// A null string is stored as empty, so the kind stays String and still selects a method taking
    /// a string.
    /// </summary>
    public static EventArgument Of(string value) => new(EventArgumentKind.String, String: value ?? "");

    /// <summary>The argument as the method's parameter type expects it, or null when it cannot be passed.</summary>
    internal object? Convert(Type parameter) => Kind switch
    {
        EventArgumentKind.Int when parameter == typeof(int) => Int,
        EventArgumentKind.Int when parameter == typeof(float) => (float)Int,
        EventArgumentKind.Int when parameter.IsEnum => Enum.ToObject(parameter, Int),
        EventArgumentKind.Float when parameter == typeof(float) => Float,
        EventArgumentKind.Bool when parameter == typeof(bool) => Bool,
        EventArgumentKind.String when parameter == typeof(string) => String ?? "",
        _ => null,
    };

    /// <summary>
    /// Numbers are formatted with the invariant culture, so 1.5f reads "1.5" on every machine.
    /// </summary>
    public override string ToString() => Kind switch
    {
        EventArgumentKind.Int => Int.ToString(CultureInfo.InvariantCulture),
        EventArgumentKind.Float => Float.ToString(CultureInfo.InvariantCulture),
        EventArgumentKind.Bool => Bool ? "true" : "false",
        EventArgumentKind.String => "\"" + String + "\"",
        _ => "",
    };
}

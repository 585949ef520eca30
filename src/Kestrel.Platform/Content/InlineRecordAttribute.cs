namespace Kestrel.Platform.Content;

/// <summary>
/// Marks a small authored class owned by the behaviour that holds it (a look variant listing nodes, a wave of a
/// spawner). Instantiation gives every copy its own instance, with its node and behaviour references pointed
/// into the copy; classes without the mark are shared like assets.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class InlineRecordAttribute : Attribute;

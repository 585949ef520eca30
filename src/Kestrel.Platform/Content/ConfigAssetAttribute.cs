namespace Kestrel.Platform.Content;

/// <summary>
/// Marks a plain class (with a parameterless constructor) as a configuration asset: a content file
/// <c>{"type": "SomeConfig", ...fields}</c> creates one. Registering an assembly picks these up.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ConfigAssetAttribute : Attribute
{
}

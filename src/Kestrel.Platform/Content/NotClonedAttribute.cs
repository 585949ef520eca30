namespace Kestrel.Platform.Content;

/// <summary>
/// A behaviour field that instantiation leaves as the new instance's constructor set it: run-time state such
/// as a handle into the physics world or a cache. Fields marked <see cref="NonSerializedAttribute"/> are
/// treated the same.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class NotClonedAttribute : Attribute;

namespace Kestrel.Ecs;

/// <summary>An object registered on a group for injection, under the type fields are matched against.</summary>
internal readonly record struct Injection(Type Type, object Value);

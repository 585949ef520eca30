namespace Kestrel.Ecs;

/// <summary>A membership change held back while a guarded loop runs over the filter.</summary>
internal readonly record struct PendingChange(int Entity, bool Enter);

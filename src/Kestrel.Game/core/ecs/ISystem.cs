namespace Kestrel.Ecs;

/// <summary>Marker for anything a <see cref="SystemGroup"/> can hold.</summary>
#pragma warning disable CA1040 // A marker is the point: a system may have any combination of steps.
public interface ISystem
{
}
#pragma warning restore CA1040

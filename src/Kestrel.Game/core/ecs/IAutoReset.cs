namespace Kestrel.Ecs;

/// <summary>
/// A component type that puts its record into a known state itself, instead of leaving it zeroed.
/// Called on a freshly zeroed record when it is attached, and on the record when it is removed
/// (deleted, or its entity destroyed). Implementations must act on <paramref name="c"/> only: the
/// instance the method is called on is a shared default value.
/// </summary>
public interface IAutoReset<T> where T : struct
{
    void AutoReset(ref T c);
}

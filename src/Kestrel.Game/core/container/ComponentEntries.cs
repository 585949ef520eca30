/*
 * Guards authored installer and component lists, turning a bad slot into an exception that names
 * list, index and owner.
 */
namespace Kestrel.Game.Core.Injection;

/// <summary>Checks authored list entries that must bind themselves, naming the list and slot when one cannot.</summary>
internal static class ComponentEntries
{
    public static IComponent Require(object? entry, string listName, int index, string owner)
    {
        if (entry is null)
            throw new InvalidOperationException($"{listName}[{index}] of {owner} is empty; it must reference an object that implements {nameof(IComponent)}.");
        // Null was ruled out above, so a failed cast here can only mean the wrong type.
        return entry as IComponent
            ?? throw new InvalidCastException($"{entry.GetType().FullName} in {listName}[{index}] of {owner} does not implement {nameof(IComponent)}.");
    }

    /// <summary>
    /// The parameter type already guarantees an installer, so only an empty slot needs checking.
    /// </summary>
    public static T RequireInstaller<T>(T? entry, string listName, int index, string owner) where T : class =>
        entry ?? throw new InvalidOperationException($"{listName}[{index}] of {owner} is empty; it must reference an installer.");
}

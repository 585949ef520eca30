using System.Runtime.CompilerServices;

namespace Kestrel.Ecs;

/// <summary>
/// Writes one element in every memory page of a new array. A large array comes straight from the system,
/// whose pages are mapped only on their first write: touched when the world, a pool or a filter is made,
/// those faults are paid there and not inside the first loop that fills the table.
/// </summary>
internal static class FirstTouch
{
    private const int PageBytes = 4096;

    /// <summary>Touches <paramref name="array"/>, which holds only default elements, and returns it.</summary>
    internal static T[] Touch<T>(T[] array)
    {
        var step = Math.Max(1, PageBytes / Unsafe.SizeOf<T>());
        for (var i = 0; i < array.Length; i += step)
        {
            array[i] = default!;
        }

        return array;
    }
}

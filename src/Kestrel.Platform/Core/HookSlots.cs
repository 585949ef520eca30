using System.Runtime.CompilerServices;

namespace Kestrel.Platform.Core;

/// <summary>A behaviour's position in each of the engine's hook lists (-1 when absent).</summary>
[InlineArray(HookList.KindCount)]
internal struct HookSlots
{
    private int _first;

    public static HookSlots Empty
    {
        get
        {
            var s = default(HookSlots);
            ((Span<int>)s).Fill(-1);
            return s;
        }
    }
}

using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>One authored look of the princess: accessories to show and a body material.</summary>
[InlineRecord]
public sealed class AccessoriesVariant
{
    /// <summary>Objects switched on for this look.</summary>
    public SceneNode[] Accessories = [];

    /// <summary>Put on her mesh renderer for this look.</summary>
    public Material? Material;
}

using Kestrel.Platform.Content;

namespace UICoreECS;

/// <summary>One screen of a layer: its ID and the template whose root carries the <see cref="ECSUIScreen"/>.</summary>
[InlineRecord]
public sealed class ScreenIDEntry
{
    public int ID;
    public NodeTemplate? Screen;
}

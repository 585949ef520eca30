using Kestrel.Platform.Content;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>What lava turns into where it meets water.</summary>
[ConfigAsset]
public sealed class LavaConfig
{
    /// <summary>Stones that a solidified lava particle becomes, one picked at random.</summary>
    public List<NodeTemplate> Stones = [];
}

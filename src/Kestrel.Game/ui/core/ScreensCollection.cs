using Kestrel.Platform.Content;

namespace UICoreECS;

/// <summary>Every screen the UI can show, by layer.</summary>
[ConfigAsset]
public sealed class ScreensCollection
{
    public ScreenCollectionLayer[] Layers = [];

    /// <summary>The template for (<paramref name="id"/>, <paramref name="layer"/>): the first layer with that ID decides; null if none.</summary>
    public NodeTemplate? GetScreen(int id, int layer)
    {
        var layers = Layers;
        for (int i = 0; i < layers.Length; i++)
            if (layers[i] is { } l && l.LayerID == layer) return l.GetScreen(id);
        return null;
    }
}

using Kestrel.Platform.Content;

namespace UICoreECS;

/// <summary>The screens of one layer.</summary>
[ConfigAsset]
public sealed class ScreenCollectionLayer
{
    public int LayerID;
    public ScreenIDEntry[] Screens = [];

    /// <summary>The template of the first entry with <paramref name="id"/>, or null.</summary>
    public NodeTemplate? GetScreen(int id)
    {
        var screens = Screens;
        for (int i = 0; i < screens.Length; i++)
            if (screens[i] is { } entry && entry.ID == id) return entry.Screen;
        return null;
    }
}

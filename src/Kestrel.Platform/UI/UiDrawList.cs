/*
 * Flattens the trees of the roots given to Build into one list, walking each depth first. Visit
 * hands rectangle, scale, drop and shade down by value, so a change at one node reaches its
 * descendants but not its siblings. Rectangles are only read here, so layout has to run first.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// The graphics of the visible canvases in drawing order: root canvases by ascending sort order, each tree
/// parent first, children in order. Rebuilt every frame into the same buffer.
/// </summary>
internal sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = [];

    public IReadOnlyList<UiDrawItem> Items => _items;

    public void Build(List<UiCanvas> sortedRoots)
    {
        _items.Clear();
        for (int i = 0; i < sortedRoots.Count; i++)
        {
            var canvas = sortedRoots[i];
            if (!canvas.IsActiveAndEnabled) continue;
            Visit(canvas.Node, canvas.PixelRect, canvas.Scale, drop: 0f, shade: 1f);
        }
    }

    private void Visit(SceneNode node, PixelRect rect, float scale, float drop, float shade)
    {
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            // Runs before anything is added, so a disabled canvas hides its whole node whatever
            // the component order.
            switch (components[i])
            {
                case UiCanvas { Enabled: false, IsAlive: true }:
                    return;
                case UiRect { IsAlive: true } r:
                    rect = r.Rect;
                    scale = r.PixelScale.Y;
                    break;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiButton { IsPressed: true, Enabled: true, IsAlive: true })
            {
                // At scale 1.5 a pressed button lowers its subtree by 4 * 1.5 = 6 window pixels.
                drop += UiButton.PressedDrop * scale;
                shade *= UiButton.PressedShade;
            }
        }
        // Children receive the unmoved rectangle plus the drop, so the offset is applied once per
        // node instead of adding up with depth.
        PixelRect drawn = drop == 0f ? rect : rect.Offset(0f, -drop);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { Enabled: true, IsAlive: true } g)
                _items.Add(new UiDrawItem(g, drawn, UiDrawItem.Shaded(g.Color, shade), shade, scale));
        }

        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.IsAlive) Visit(child, rect, scale, drop, shade);
        }
    }
}

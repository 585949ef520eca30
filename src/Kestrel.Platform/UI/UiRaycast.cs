using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// Finds the topmost raycast target under a point. Drawing goes parent before children and siblings in
/// order, so the walk goes the other way: last child first, deepest first, the node itself after its
/// children. Inactive nodes, disabled canvases and disabled graphics are skipped; a graphic counts only
/// when its nearest canvas has an enabled raycaster.
/// </summary>
internal static class UiRaycast
{
    /// <summary>The topmost target in the tree of root canvas <paramref name="root"/>, across nested canvases.</summary>
    public static SceneNode? InTree(UiCanvas root, Vec2 point)
    {
        if (!root.IsActiveAndEnabled) return null;
        return Visit(root.Node, point, root.PixelRect, eligible: false, only: null);
    }

    /// <summary>The topmost target among the graphics that belong to <paramref name="canvas"/> itself.</summary>
    public static SceneNode? OnCanvas(UiCanvas canvas, Vec2 point)
    {
        if (canvas.Node is null || !IsVisible(canvas)) return null;
        return Visit(canvas.Node, point, UiLayout.ScreenRectOf(canvas.Node), eligible: false, only: canvas);
    }

    private static bool IsVisible(UiCanvas canvas)
    {
        if (!canvas.IsActiveAndEnabled) return false;
        for (var n = canvas.Node.Parent; n is not null; n = n.Parent)
            if (n.GetComponent<UiCanvas>() is { Enabled: false }) return false;
        return true;
    }

    private static SceneNode? Visit(SceneNode node, Vec2 point, PixelRect rect, bool eligible, UiCanvas? only)
    {
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiCanvas canvas when canvas.IsAlive:
                    if (!canvas.Enabled) return null;
                    if (only is not null && !ReferenceEquals(canvas, only)) return null;
                    eligible = canvas.Raycaster is { Enabled: true };
                    break;
                case UiRect r when r.IsAlive:
                    rect = r.Rect;
                    break;
            }
        }

        var children = node.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.ActiveSelf || !child.IsAlive) continue;
            var hit = Visit(child, point, rect, eligible, only);
            if (hit is not null) return hit;
        }

        if (!eligible || !rect.Contains(point)) return null;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiGraphic { Enabled: true, RaycastTarget: true, IsAlive: true }) return node;
        return null;
    }
}

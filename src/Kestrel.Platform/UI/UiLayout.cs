using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// Computes the rectangles of UI trees. A node without a <see cref="UiRect"/> takes its parent's rectangle
/// unchanged (its own transform is not touched and does not move what is drawn), so every UI node that
/// should be placed needs a rectangle.
/// </summary>
internal static class UiLayout
{
    /// <summary>True when the window size, the canvas or any rectangle under it changed since the last pass.</summary>
    public static bool CanvasNeedsLayout(UiCanvas canvas, int width, int height) =>
        canvas.NeedsLayout(width, height) || SubtreeNeedsLayout(canvas.Node);

    private static bool SubtreeNeedsLayout(SceneNode node)
    {
        var rect = node.GetComponent<UiRect>();
        if (rect is not null && !rect.IsCurrent) return true;
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (SubtreeNeedsLayout(children[i])) return true;
        return false;
    }

    /// <summary>Lays out a root canvas over a window of the given size; inactive nodes are laid out too.</summary>
    public static void LayoutCanvas(UiCanvas canvas, int width, int height, in PixelRect safeArea)
    {
        UiFrame frame = canvas.LayoutAsRoot(width, height);
        canvas.Node.GetComponent<UiRect>()?.SetDriven(frame);
        LayoutChildren(canvas.Node, frame, safeArea, applySafeArea: true);
        canvas.LastSafeArea = safeArea;
    }

    private static void LayoutChildren(SceneNode node, in UiFrame frame, in PixelRect safeArea, bool applySafeArea)
    {
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], frame, safeArea, applySafeArea);
    }

    private static void LayoutNode(SceneNode node, in UiFrame parent, in PixelRect safeArea, bool applySafeArea)
    {
        UiFrame frame = parent;
        var rect = node.GetComponent<UiRect>();
        if (rect is not null)
        {
            if (applySafeArea && node.GetComponent<UiSafeArea>() is { Enabled: true }) FitToSafeArea(rect, parent, safeArea);
            frame = rect.Layout(parent);
        }
        LayoutChildren(node, frame, safeArea, applySafeArea);
    }

    private static void FitToSafeArea(UiRect rect, in UiFrame parent, in PixelRect safeArea)
    {
        PixelRect p = parent.Local;
        Vec2 low = parent.FromScreen(safeArea.Min);
        Vec2 high = parent.FromScreen(safeArea.Max);
        rect.SetSafeAnchors(Fraction(low, p), Fraction(high, p));
    }

    private static Vec2 Fraction(Vec2 point, in PixelRect within) => new(
        within.Width == 0 ? 0 : (point.X - within.X) / within.Width,
        within.Height == 0 ? 0 : (point.Y - within.Y) / within.Height);

    /// <summary>
    /// Lays out the part of the tree that <paramref name="rect"/> belongs to at once, when something above
    /// it is already laid out, so that a freshly made or changed rectangle (and the world positions of its
    /// nodes) can be read in the same frame. Otherwise it waits for the next pass.
    /// </summary>
    public static void Refresh(UiRect rect)
    {
        if (rect.Node is null || rect.IsCurrent) return;
        UiRect top = rect;
        for (var n = rect.Node.Parent; n is not null; n = n.Parent)
        {
            var canvas = n.GetComponent<UiCanvas>();
            if (canvas is not null && canvas.HasRootFrame && canvas.IsRoot)
            {
                LayoutNode(top.Node, canvas.Frame, canvas.LastSafeArea, applySafeArea: true);
                return;
            }
            var above = n.GetComponent<UiRect>();
            if (above is null) continue;
            if (!above.IsCurrent) { top = above; continue; }
            var root = RootCanvasAbove(n);
            if (root is null) return;
            LayoutNode(top.Node, above.Frame, root.LastSafeArea, applySafeArea: true);
            return;
        }
    }

    private static UiCanvas? RootCanvasAbove(SceneNode node)
    {
        UiCanvas? found = null;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<UiCanvas>() is { } c) found = c;
        return found is { HasRootFrame: true } ? found : null;
    }

    /// <summary>The window rectangle a graphic on <paramref name="node"/> covers: its own rectangle or the nearest one above.</summary>
    public static PixelRect ScreenRectOf(SceneNode node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetComponent<UiRect>() is { } r) return r.Rect;
            if (n.GetComponent<UiCanvas>() is { IsRoot: true } c) return c.PixelRect;
        }
        return default;
    }
}

/*
 * Checks how anchors, offsets, pivots and scales turn into window pixels, and when the module lays
 * out again. The tests build a small tree with UiFixture, call UpdateLayout with a window size and
 * compare the resulting rectangles or node positions with worked numbers. Rectangles have their
 * origin at the bottom left, and the canvas has scale 1 at 1280x720. Sizes and offsets are
 * therefore in reference pixels, while Rect and Position are in window pixels.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Tests.UI;

public sealed class UiLayoutTests
{
    /// <summary>
    /// Expected values are rounded to two decimals, so an exact comparison would fail.
    /// </summary>
    private const float Tolerance = 0.02f;

    private static void AssertRect(PixelRect actual, float x, float y, float w, float h)
    {
        Assert.True(MathF.Abs(actual.X - x) < Tolerance && MathF.Abs(actual.Y - y) < Tolerance
            && MathF.Abs(actual.Width - w) < Tolerance && MathF.Abs(actual.Height - h) < Tolerance,
            $"expected ({x}, {y}, {w} x {h}), got {actual}");
    }

    // anchorMin, anchorMax, pivot, anchored position, size delta → rectangle at 1280x720, and at 1280x1024 where the
    // canvas (matching width and height half and half) scales by sqrt(1024/720) = 1.19257.
    public static TheoryData<float[], float[], float[]> Cases => new()
    {
        // centred 200x100
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100], [540, 310, 200, 100], [520.74f, 452.37f, 238.51f, 119.26f] },
        // top-left corner, pivot at its top-left, 20 in from both edges
        { [0, 1, 0, 1, 0, 1, 20, -20, 100, 50], [20, 650, 100, 50], [23.85f, 940.52f, 119.26f, 59.63f] },
        // bottom-right corner
        { [1, 0, 1, 0, 1, 0, -10, 10, 64, 64], [1206, 10, 64, 64], [1191.75f, 11.93f, 76.32f, 76.32f] },
        // bar stretched along the top, 80 high
        { [0, 1, 1, 1, 0.5f, 1, 0, 0, 0, 80], [0, 640, 1280, 80], [0, 928.59f, 1280, 95.41f] },
        // stretched over the parent, 20 short at the right and the top
        { [0, 0, 1, 1, 0.5f, 0.5f, -10, -10, -20, -20], [0, 0, 1260, 700], [0, 0, 1256.15f, 1000.15f] },
        // pivot at the bottom left: the rectangle grows from the anchor up and to the right
        { [0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 0, 100, 100], [640, 360, 100, 100], [640, 512, 119.26f, 119.26f] },
    };

    /// <summary>
    /// Takes the top-left case at 1280x1024 as an example: the 20 pixel inset becomes 20 * 1.19257
    /// = 23.85, the 50 high box becomes 59.63, and its bottom edge is 1024 - 23.85 - 59.63 =
    /// 940.52.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_offsets_and_pivot_give_the_rectangle(float[] c, float[] at720, float[] at1024)
    {
        var ui = new UiFixture();
        // The ten numbers are five x, y pairs in the order of the parameters of Node.
        var node = ui.Node("N", null, new(c[0], c[1]), new(c[2], c[3]), new(c[4], c[5]), new(c[6], c[7]), new(c[8], c[9]));
        var rect = node.GetComponent<UiRect>()!;

        ui.Ui.UpdateLayout(1280, 720);
        AssertRect(rect.Rect, at720[0], at720[1], at720[2], at720[3]);

        ui.Ui.UpdateLayout(1280, 1024);
        Assert.Equal(1.19257f, ui.Canvas.Scale, 4);
        AssertRect(rect.Rect, at1024[0], at1024[1], at1024[2], at1024[3]);
    }

    /// <summary>
    /// At 1280x1024 the width ratio is 1 and the height ratio is 1024 / 720 = 1.42222; match 0
    /// takes the first and match 1 the second. The other two windows keep the 16:9 shape, so both
    /// ratios agree and the blend does not matter.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1.5f)]
    [InlineData(1280, 1024, 0f, 1f)]
    [InlineData(1280, 1024, 1f, 1.42222f)]
    [InlineData(640, 360, 0.5f, 0.5f)]
    public void Canvas_scale_matches_width_height_or_a_blend(int width, int height, float match, float scale)
    {
        var ui = new UiFixture();
        ui.Canvas.MatchWidthOrHeight = match;
        ui.Ui.UpdateLayout(width, height);
        Assert.Equal(scale, ui.Canvas.Scale, 4);
        // The canvas size is the window divided by the scale: 1280x1024 at 1.42222 gives 900x720
        // reference pixels.
        Assert.True(Vec2.Distance(new Vec2(width / scale, height / scale), ui.Canvas.Size) < 0.01f);
    }

    /// <summary>
    /// Setting OffsetMax must not disturb the OffsetMin set before it. The size delta is their
    /// difference, (-30 - 10, -40 - 20) = (-40, -60), which leaves 1240x660 of the 1280x720 parent.
    /// The off-centre pivot would expose a conversion that assumes the middle.
    /// </summary>
    [Fact]
    public void Offsets_and_anchored_position_are_two_views_of_one_rectangle()
    {
        var ui = new UiFixture();
        var rect = ui.Node("N", null, Vec2.Zero, Vec2.One, new(0.25f, 0.75f), Vec2.Zero, Vec2.Zero).GetComponent<UiRect>()!;
        rect.OffsetMin = new(10, 20);
        rect.OffsetMax = new(-30, -40);
        ui.Ui.UpdateLayout(1280, 720);

        AssertRect(rect.Rect, 10, 20, 1240, 660);
        Assert.Equal(new Vec2(-40, -60), rect.SizeDelta);
        Assert.Equal(new Vec2(10, 20), rect.OffsetMin);
        Assert.Equal(new Vec2(-30, -40), rect.OffsetMax);
    }

    /// <summary>
    /// The panel spans 440 to 840 across and 260 to 460 up, so the icon in its top right corner
    /// starts at (790, 410). Doubling the panel about its centre moves that corner to (1040, 560)
    /// and makes the icon 100 wide, hence (940, 460).
    /// </summary>
    [Fact]
    public void Children_follow_their_parent_and_its_scale_about_the_pivot()
    {
        var ui = new UiFixture();
        var panel = ui.Node("Panel", null, new(0.5f), new(0.5f), new(0.5f), Vec2.Zero, new(400, 200));
        var icon = ui.Node("Icon", panel, Vec2.One, Vec2.One, Vec2.One, Vec2.Zero, new(50, 50));
        ui.Ui.UpdateLayout(1280, 720);
        AssertRect(icon.GetComponent<UiRect>()!.Rect, 790, 410, 50, 50);

        panel.LocalScale = new Vec3(2, 2, 1);
        ui.Ui.UpdateLayout(1280, 720);
        AssertRect(panel.GetComponent<UiRect>()!.Rect, 240, 160, 800, 400);
        AssertRect(icon.GetComponent<UiRect>()!.Rect, 940, 460, 100, 100);
        Assert.Equal(new Vec2(2, 2), icon.GetComponent<UiRect>()!.PixelScale);
    }

    /// <summary>
    /// The scale is 1.5 here: the panel's pivot is at 960 + 100 * 1.5 = 1110, and its bottom left
    /// corner lies 200 * 1.5 = 300 to the left and 100 * 1.5 = 150 below.
    /// </summary>
    [Fact]
    public void World_positions_of_ui_nodes_are_window_pixels_at_their_pivot()
    {
        var ui = new UiFixture(1920, 1080);
        var panel = ui.Node("Panel", null, new(0.5f), new(0.5f), new(0.5f), new(100, 0), new(400, 200));
        var corner = ui.Node("Corner", panel, Vec2.Zero, Vec2.Zero, Vec2.Zero, Vec2.Zero, new(10, 10));
        ui.Ui.UpdateLayout(1920, 1080);

        AssertPosition(new Vec2(1110, 540), panel.Position);
        AssertPosition(new Vec2(810, 390), corner.Position);
    }

    /// <summary>
    /// Writing a world position is turned back into an anchored position: (300 - 960) / 1.5 = -440
    /// and (900 - 540) / 1.5 = 240.
    /// </summary>
    [Fact]
    public void Moving_the_node_moves_its_rectangle_and_keeps_the_new_place()
    {
        var ui = new UiFixture(1920, 1080);
        var text = ui.Node("Text", null, new(0.5f), new(0.5f), new(0.5f), Vec2.Zero, new(100, 40));
        var rect = text.GetComponent<UiRect>()!;
        ui.Ui.UpdateLayout(1920, 1080);

        text.Position = new Vec3(300, 900, 0);
        ui.Ui.UpdateLayout(1920, 1080);
        AssertRect(rect.Rect, 225, 870, 150, 60);
        Assert.Equal(new Vec2(-440, 240), rect.AnchoredPosition);

        // A further layout must not pull the node back to its old anchored place.
        ui.Ui.UpdateLayout(1920, 1080);
        AssertPosition(new Vec2(300, 900), text.Position);
    }

    [Fact]
    public void A_rectangle_added_under_a_laid_out_tree_is_placed_at_once()
    {
        var ui = new UiFixture();
        var screens = ui.Node("Screens", null, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero);
        ui.Ui.UpdateLayout(1280, 720);

        // The parent already has its rectangle from the layout above, so no second UpdateLayout is
        // needed. A place below the window, at y = -400, is valid and is not clamped.
        var hidePoint = ui.Node("HidePoint", screens, new(0.5f, 0), new(0.5f, 0), new(0.5f), new(0, -400), new(10, 10));

        AssertPosition(new Vec2(640, -400), hidePoint.Position);
    }

    /// <summary>
    /// UpdateLayout returns whether it did any work, so each true is followed by a repeat or a
    /// fresh change that shows the dirty state was cleared.
    /// </summary>
    [Fact]
    public void Layout_runs_only_when_the_window_or_a_rectangle_changed()
    {
        var ui = new UiFixture();
        var node = ui.Node("N", null, new(0.5f), new(0.5f), new(0.5f), Vec2.Zero, new(10, 10));
        Assert.True(ui.Ui.UpdateLayout(1280, 720));
        Assert.False(ui.Ui.UpdateLayout(1280, 720));

        Assert.True(ui.Ui.UpdateLayout(1600, 900));
        Assert.False(ui.Ui.UpdateLayout(1600, 900));

        node.LocalScale = new Vec3(1.1f, 1.1f, 1);
        Assert.True(ui.Ui.UpdateLayout(1600, 900));

        // The rectangle is added while the node is still detached, so the attachment to the tree
        // is what must trigger the layout.
        var late = new SceneNode("Late");
        late.AddComponent<UiRect>();
        late.SetParent(node, keepWorld: false);
        Assert.True(ui.Ui.UpdateLayout(1600, 900));
        Assert.False(ui.Ui.UpdateLayout(1600, 900));
    }

    /// <summary>
    /// The panel's own offset and size of (5, 5) and (10, 10) are overridden. Until a safe area is
    /// set, the panel fills the window.
    /// </summary>
    [Fact]
    public void Safe_area_panel_fits_the_safe_area_inside_a_stretched_parent()
    {
        var ui = new UiFixture(1920, 1080);
        var screen = ui.Node("Screen", null, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero);
        var safe = ui.Node("Safe", screen, new(0.5f), new(0.5f), new(0.5f), new(5, 5), new(10, 10));
        safe.AddComponent<UiSafeArea>();

        ui.Ui.UpdateLayout(1920, 1080);
        AssertRect(safe.GetComponent<UiRect>()!.Rect, 0, 0, 1920, 1080);

        // The window size stays the same, so the new safe area alone must cause a layout. It is
        // given in window pixels and comes back unchanged despite the canvas scale of 1.5.
        ui.Ui.SafeArea = new PixelRect(60, 0, 1800, 1040);
        ui.Ui.UpdateLayout(1920, 1080);
        AssertRect(safe.GetComponent<UiRect>()!.Rect, 60, 0, 1800, 1040);
    }

    /// <summary>
    /// Compares x and y only, by straight-line distance.
    /// </summary>
    private static void AssertPosition(Vec2 expected, Vec3 actual) =>
        Assert.True(Vec2.Distance(expected, new Vec2(actual.X, actual.Y)) < Tolerance, $"expected {expected}, got {actual}");
}

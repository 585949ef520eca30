/*
 * Checks which node a point hits when graphics overlap, across switched-off parts, several
 * canvases and nested ones. Scene stacks four images over the window centre, and the tests turn
 * pieces off and ask the module, or one raycaster, what is on top. Hits follow the drawing order
 * in reverse: what is drawn last is hit first.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Tests.UI;

public sealed class UiRaycastTests
{
    private static readonly Vec2 Centre = new(640, 360);

    // Drawn in this order: Back (whole window), Panel with its child Icon, then Overlay, all over the centre.
    private sealed class Scene
    {
        public Scene()
        {
            Ui = new UiFixture();
            Back = Ui.Box("Back", 640, 360, 1280, 720);
            Panel = Ui.Box("Panel", 640, 360, 400, 400);
            // Measured from the panel's bottom left corner at (440, 160), so the icon's centre is
            // also (640, 360).
            Icon = Ui.Box("Icon", 200, 200, 100, 100, Panel);
            Overlay = Ui.Box("Overlay", 640, 360, 200, 200);
            Ui.Ui.UpdateLayout(1280, 720);
        }

        public UiFixture Ui { get; }
        public SceneNode Back { get; }
        public SceneNode Panel { get; }
        public SceneNode Icon { get; }
        public SceneNode Overlay { get; }

        /// <summary>
        /// Throws on an unknown name, so a typo in the test data fails the test.
        /// </summary>
        public SceneNode Named(string name) => name switch
        {
            "Back" => Back,
            "Panel" => Panel,
            "Icon" => Icon,
            "Overlay" => Overlay,
            _ => throw new ArgumentException(name),
        };
    }

    /// <summary>
    /// Each change is a name and a state with one space between, and changes are joined by commas.
    /// An inactive Panel takes its Icon with it, while a Panel that is merely no target still lets
    /// the Icon be hit.
    /// </summary>
    [Theory]
    [InlineData("", "Overlay")]
    [InlineData("Overlay inactive", "Icon")]
    [InlineData("Overlay disabled", "Icon")]
    [InlineData("Overlay no-target", "Icon")]
    [InlineData("Overlay inactive,Icon no-target", "Panel")]
    [InlineData("Overlay inactive,Panel inactive", "Back")]
    [InlineData("Overlay inactive,Panel no-target", "Icon")]
    [InlineData("raycaster disabled", null)]
    [InlineData("canvas disabled", null)]
    [InlineData("canvas-node inactive", null)]
    public void The_topmost_active_enabled_target_is_hit(string changes, string? expected)
    {
        var scene = new Scene();
        foreach (var change in changes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var (what, how) = (change.Split(' ')[0], change.Split(' ')[1]);
            switch (what, how)
            {
                // The three special names must come before the wildcard cases, which would pass
                // them to Named and throw.
                case ("raycaster", _): scene.Ui.Raycaster.Enabled = false; break;
                case ("canvas", _): scene.Ui.Canvas.Enabled = false; break;
                case ("canvas-node", _): scene.Ui.Root.SetActive(false); break;
                case (_, "inactive"): scene.Named(what).SetActive(false); break;
                case (_, "disabled"): scene.Named(what).GetComponent<UiImage>()!.Enabled = false; break;
                case (_, "no-target"): scene.Named(what).GetComponent<UiImage>()!.RaycastTarget = false; break;
            }
        }

        var hit = scene.Ui.Ui.Raycast(Centre);
        Assert.Equal(expected, hit?.Name);
        // With a single canvas, the module and its raycaster must agree, also when nothing is hit.
        Assert.Same(hit, scene.Ui.Raycaster.Raycast(Centre));
    }

    [Fact]
    public void A_point_outside_every_target_hits_nothing_and_edges_count()
    {
        var scene = new Scene();
        scene.Back.SetActive(false);
        Assert.Null(scene.Ui.Ui.Raycast(new Vec2(100, 100)));
        // This is exactly the bottom left corner of the 400x400 panel, 640 - 200 and 360 - 200, so
        // the border belongs to the rectangle.
        Assert.Equal("Panel", scene.Ui.Ui.Raycast(new Vec2(440, 160))?.Name);
    }

    /// <summary>
    /// Top is registered first, so registration order alone would put Bottom above it. The point at
    /// x = 760 is outside the small box, which ends at 690, but inside the large one, which ends at
    /// 790.
    /// </summary>
    [Fact]
    public void The_canvas_with_the_higher_sort_order_is_on_top_whatever_the_registration_order()
    {
        var host = new RecordingHost();
        var module = new UiModule(host);
        var top = new UiFixture(module: module, host: host, sortOrder: 5, name: "Top");
        var bottom = new UiFixture(module: module, host: host, sortOrder: 1, name: "Bottom");
        top.Box("TopBox", 640, 360, 100, 100);
        bottom.Box("BottomBox", 640, 360, 300, 300);
        module.UpdateLayout(1280, 720);

        Assert.Equal("TopBox", module.Raycast(Centre)?.Name);
        Assert.Equal("BottomBox", module.Raycast(new Vec2(760, 360))?.Name);

        top.Canvas.SortOrder = 0;
        module.UpdateLayout(1280, 720);
        Assert.Equal("BottomBox", module.Raycast(Centre)?.Name);

        var items = module.BuildDrawList();
        // The draw list runs from back to front, so after the change to sort order 0 TopBox comes
        // first.
        Assert.Equal(["TopBox", "BottomBox"], items.Select(i => i.Graphic.Node.Name));
    }

    /// <summary>
    /// The nested canvas is found through the tree, without AddCanvas. Until it has a raycaster its
    /// button is passed over and Back is hit, and the outer raycaster keeps skipping it afterwards.
    /// </summary>
    [Fact]
    public void A_nested_canvas_needs_its_own_raycaster_and_hides_with_its_canvas()
    {
        var ui = new UiFixture();
        ui.Box("Back", 640, 360, 1280, 720);
        var screen = ui.Node("Screen", null, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero);
        var screenCanvas = screen.AddComponent<UiCanvas>();
        ui.Box("Button", 640, 360, 100, 100, screen);
        ui.Ui.UpdateLayout(1280, 720);

        Assert.Equal("Back", ui.Ui.Raycast(Centre)?.Name);

        var screenRaycaster = screen.AddComponent<UiRaycaster>();
        Assert.Equal("Button", ui.Ui.Raycast(Centre)?.Name);
        Assert.Equal("Button", screenRaycaster.Raycast(Centre)?.Name);
        Assert.Equal("Back", ui.Raycaster.Raycast(Centre)?.Name);

        // Disabling the nested canvas removes its content from both hits and drawing, although its
        // nodes stay active and its raycaster stays enabled.
        screenCanvas.Enabled = false;
        Assert.Equal("Back", ui.Ui.Raycast(Centre)?.Name);
        Assert.Null(screenRaycaster.Raycast(Centre));
        Assert.DoesNotContain(ui.Ui.BuildDrawList(), i => i.Graphic.Node.Name == "Button");
    }
}

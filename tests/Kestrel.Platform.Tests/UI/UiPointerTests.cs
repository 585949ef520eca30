/*
 * Checks how frames of pointer input become presses, clicks, toggles and pressed looks. Most tests
 * use Buttons, a laid-out canvas with two buttons that write their names to Clicks, and step
 * through Press, Hold, Release and Idle, each of which processes one frame. A press picks its
 * target, holding only changes how that target looks, and the release decides whether it was a
 * click. The order of the frames is therefore part of each test.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Tests.UI;

public sealed class UiPointerTests
{
    /// <summary>
    /// The buttons are 200x64 around these two centres, so A covers x from 300 to 500 and B from
    /// 780 to 980. The third point is below both.
    /// </summary>
    private static readonly Vec2 OnA = new(400, 360);
    private static readonly Vec2 OnB = new(880, 360);
    private static readonly Vec2 Nowhere = new(40, 40);

    private sealed class Buttons
    {
        public Buttons()
        {
            Ui = new UiFixture();
            A = AddButton("A", 400);
            B = AddButton("B", 880);
            Ui.Ui.UpdateLayout(1280, 720);
        }

        public UiFixture Ui { get; }
        public UiButton A { get; }
        public UiButton B { get; }
        public List<string> Clicks { get; } = [];

        private UiButton AddButton(string name, float x)
        {
            var node = Ui.Box(name, x, 360, 200, 64);
            var button = node.AddComponent<UiButton>();
            button.OnClick.AddListener(() => Clicks.Add(name));
            // A label inside the button catches the pointer too; the press goes to the button.
            var label = Ui.Node(name + "Label", node, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero).AddComponent<TextLabel>();
            label.RaycastTarget = true;
            return button;
        }
    }

    /// <summary>
    /// A dash stands for a point off both buttons. The pointer is moved to the release point while
    /// still held, so the release frame itself brings no movement.
    /// </summary>
    [Theory]
    [InlineData("A", "A", "A")]
    [InlineData("A", "B", "")]
    [InlineData("A", "-", "")]
    [InlineData("-", "A", "")]
    [InlineData("B", "B", "B")]
    public void A_click_needs_press_and_release_on_the_same_button(string press, string release, string clicked)
    {
        var b = new Buttons();
        Vec2 At(string s) => s switch { "A" => OnA, "B" => OnB, _ => Nowhere };

        b.Ui.Press(At(press));
        b.Ui.Hold(At(press));
        b.Ui.Hold(At(release));
        Assert.Empty(b.Clicks);
        b.Ui.Release(At(release));
        // An extra idle frame would bring out a click that came late or twice.
        b.Ui.Idle(At(release));

        Assert.Equal(clicked, string.Concat(b.Clicks));
    }

    /// <summary>
    /// The button stays the press target while the pointer is away; only IsPressed drops, and it
    /// returns with the pointer.
    /// </summary>
    [Fact]
    public void Dragging_off_and_back_before_release_still_clicks_and_the_pressed_look_follows_the_pointer()
    {
        var b = new Buttons();
        b.Ui.Press(OnA);
        Assert.True(b.A.IsPressed);
        b.Ui.Hold(Nowhere);
        Assert.False(b.A.IsPressed);
        b.Ui.Hold(OnA);
        Assert.True(b.A.IsPressed);
        b.Ui.Release(OnA);

        Assert.False(b.A.IsPressed);
        Assert.Equal(["A"], b.Clicks);
    }

    [Fact]
    public void A_tap_within_one_frame_clicks_once()
    {
        var b = new Buttons();
        // Both edges arrive in one frame with held false, as with a tap shorter than a frame, so a
        // click must not depend on having seen a held frame.
        b.Ui.Frame(OnB, pressed: true, released: true);
        b.Ui.Idle(OnB);
        Assert.Equal(["B"], b.Clicks);
    }

    /// <summary>
    /// The disabled button still catches the pointer, so the press counts as used by the UI and
    /// does not fall through to the game.
    /// </summary>
    [Fact]
    public void A_button_that_is_not_interactable_blocks_the_press_but_never_clicks()
    {
        var b = new Buttons();
        b.A.Interactable = false;
        b.Ui.Press(OnA);
        Assert.False(b.A.IsPressed);
        Assert.True(b.Ui.Ui.PressConsumedByUi);
        b.Ui.Release(OnA);
        Assert.Empty(b.Clicks);
    }

    /// <summary>
    /// The release lands where the button was, so a click that only remembered the press target
    /// would go through. Deactivating must also clear the pressed state.
    /// </summary>
    [Fact]
    public void A_button_deactivated_while_held_does_not_click()
    {
        var b = new Buttons();
        b.Ui.Press(OnA);
        b.A.Node.SetActive(false);
        b.Ui.Hold(OnA);
        b.Ui.Release(OnA);
        Assert.Empty(b.Clicks);
        Assert.False(b.A.IsPressed);
    }

    /// <summary>
    /// PressConsumedByUi is settled on the press frame and lasts through the release frame,
    /// wherever the pointer goes, while PointerOverUi follows the pointer in each frame.
    /// </summary>
    [Fact]
    public void A_press_on_the_ui_is_marked_consumed_until_its_release_frame_has_passed()
    {
        var b = new Buttons();
        b.Ui.Idle(OnA);
        Assert.True(b.Ui.Ui.PointerOverUi);
        Assert.False(b.Ui.Ui.PressConsumedByUi);

        b.Ui.Press(OnA);
        Assert.True(b.Ui.Ui.PressConsumedByUi);
        b.Ui.Hold(Nowhere);
        Assert.True(b.Ui.Ui.PressConsumedByUi);
        Assert.False(b.Ui.Ui.PointerOverUi);
        b.Ui.Release(Nowhere);
        Assert.True(b.Ui.Ui.PressConsumedByUi);
        b.Ui.Idle(Nowhere);
        Assert.False(b.Ui.Ui.PressConsumedByUi);

        // The reverse case: a press that starts off the UI stays unconsumed and clicks nothing,
        // even when it is dragged onto a button and released there.
        b.Ui.Press(Nowhere);
        Assert.False(b.Ui.Ui.PressConsumedByUi);
        b.Ui.Hold(OnA);
        b.Ui.Release(OnA);
        Assert.False(b.Ui.Ui.PressConsumedByUi);
        Assert.Empty(b.Clicks);
    }

    [Fact]
    public void Pointer_down_goes_to_the_nearest_node_with_a_button_toggle_or_pointer_handler()
    {
        var b = new Buttons();
        // The surface covers the lowest fifth of the window, 144 of 720 pixels, so the press at y
        // = 50 lands on it. Its clear Backdrop child is what the pointer hits, and the handler on
        // the parent gets the press.
        var tapSurface = b.Ui.Node("TapToStart", null, Vec2.Zero, new(1, 0.2f), new(0.5f), Vec2.Zero, Vec2.Zero);
        tapSurface.AddComponent<TapCounter>();
        var backdrop = b.Ui.Node("Backdrop", tapSurface, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero);
        backdrop.AddComponent<UiImage>().Color = Color.Clear;
        b.Ui.Ui.UpdateLayout(1280, 720);

        b.Ui.Press(new Vec2(640, 50));
        b.Ui.Release(new Vec2(640, 50));
        b.Ui.Press(OnA);

        Assert.Equal(["TapToStart", "A"], b.Ui.Host.PointerDowns.Select(n => n.Name));
    }

    /// <summary>
    /// The body can be empty because the test reads the chosen node from the host's PointerDowns.
    /// </summary>
    private sealed class TapCounter : SceneBehaviour
    {
        protected internal override void OnPointerDown(in PointerEvent pointer) { }
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_value_and_its_graphic_follows()
    {
        var ui = new UiFixture();
        var node = ui.Box("Vibro", 640, 360, 64, 64);
        var toggle = node.AddComponent<UiToggle>();
        var check = ui.Box("Check", 32, 32, 40, 40, node).GetComponent<UiImage>()!;
        toggle.Graphic = check;
        var seen = new List<bool>();
        toggle.ValueChanged.AddListener(seen.Add);
        ui.Ui.UpdateLayout(1280, 720);
        Assert.False(check.Enabled);

        ui.Press(new Vec2(640, 360));
        ui.Release(new Vec2(640, 360));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);

        // The silent setter updates the check mark but adds nothing to seen. Setting false again
        // is no change and is not reported either, while setting true is.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        toggle.IsOn = false;
        toggle.IsOn = true;
        ui.Press(new Vec2(640, 360));
        // The release is 20 pixels off in both directions but still inside the 64 pixel box, so it
        // counts as a click and turns the toggle off.
        ui.Release(new Vec2(620, 380));

        toggle.Interactable = false;
        ui.Press(new Vec2(640, 360));
        ui.Release(new Vec2(640, 360));

        Assert.Equal([true, true, false], seen);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void The_authored_toggle_callbacks_run_after_the_listeners_and_failures_reach_the_engine_log_sink()
    {
        var ui = new UiFixture();
        var node = ui.Box("Toggle", 640, 360, 64, 64);
        var toggle = node.AddComponent<UiToggle>();
        var order = new List<string>();
        toggle.ValueChanged.AddListener(v => order.Add($"listener {v}"));
        // This entry names a method that cannot be found. It must cost one logged error and must
        // not stop the listener added to the same list.
        toggle.OnValueChanged.Entries.Add(new EventListEntry { TargetPath = "", ComponentType = "UiToggle", MethodName = "Missing" });
        toggle.OnValueChanged.Bind(node);
        toggle.OnValueChanged.AddListener(() => order.Add("authored list"));
        ui.Ui.UpdateLayout(1280, 720);

        ui.Press(new Vec2(640, 360));
        ui.Release(new Vec2(640, 360));

        Assert.Equal(["listener True", "authored list"], order);
        var error = Assert.Single(ui.Host.Errors);
        Assert.Contains("'UiToggle.Missing()' on 'Canvas/Toggle'", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// At scale 1.5 the box centre (640, 360) is window pixel (960, 540), and the drop of 4
    /// reference pixels is 6 window pixels. Red, green and blue are multiplied by 0.8 while alpha
    /// stays, so (1, 0.5, 0, 0.9) becomes (0.8, 0.4, 0, 0.9).
    /// </summary>
    [Fact]
    public void A_pressed_button_is_drawn_lower_and_darker_with_its_children()
    {
        var ui = new UiFixture(1920, 1080);
        var node = ui.Box("Next", 640, 360, 200, 64);
        node.GetComponent<UiImage>()!.Color = new Color(1, 0.5f, 0, 0.9f);
        node.AddComponent<UiButton>();
        var label = ui.Node("Label", node, Vec2.Zero, Vec2.One, new(0.5f), Vec2.Zero, Vec2.Zero).AddComponent<TextLabel>();
        label.Text = "<color=white>Next</color>";
        ui.Ui.UpdateLayout(1920, 1080);

        // ToArray keeps a snapshot, as the next build may refill the same list.
        var idle = ui.Ui.BuildDrawList().ToArray();
        ui.Press(new Vec2(960, 540));
        var pressed = ui.Ui.BuildDrawList().ToArray();

        Assert.Equal(2, pressed.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(idle[i].Rect.Offset(0, -4 * 1.5f), pressed[i].Rect);
            Assert.Equal(1.5f, pressed[i].Scale);
        }
        Assert.Equal(new Color(0.8f, 0.4f, 0, 0.9f), pressed[0].Color);
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f, 1f), pressed[1].RunColor(label.Runs[0]));
        Assert.Equal(new Color(1, 1, 1, 1f), idle[1].RunColor(label.Runs[0]));
    }
}

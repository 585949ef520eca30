/*
 * Runs the UI module inside a real engine and checks what depends on the engine: canvases that
 * register themselves, prefab copies that keep their own event targets, and pointer-down calls on
 * scene behaviours. Live builds the engine, module and canvas and lays out a 1280x720 window;
 * tests then add nodes and call Tap. A tap goes through the module's Process to the node under the
 * pointer, and Counter records what arrived.
 */
using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Tests.UI;

/// <summary>The UI pieces in a live scene: registration, instantiation of UI prefabs, pointer-down delivery.</summary>
public sealed class UiEngineTests
{
    /// <summary>
    /// The prefab's event entry names this class and Add in strings, so renaming either one here
    /// must be matched there; the compiler will not notice.
    /// </summary>
    public sealed class Counter : SceneBehaviour
    {
        public int Total { get; private set; }
        public int Taps { get; private set; }
        public void Add(int n) => Total += n;
        protected internal override void OnPointerDown(in PointerEvent pointer) => Taps++;
    }

    private sealed class Live
    {
        /// <summary>
        /// AddCanvas is not called here, unlike in the engine-free fixture: the canvas gets into
        /// the module's list through the engine. The closing UpdateLayout gives the canvas its
        /// size, which nodes added later need in order to be placed without a frame.
        /// </summary>
        public Live()
        {
            Engine = new Engine();
            Ui = new UiModule(Engine);
            Engine.AddModule(Ui);
            Canvas = Engine.CreateNode("Canvas");
            Canvas.AddComponent<UiCanvas>();
            Canvas.AddComponent<UiRaycaster>();
            Ui.UpdateLayout(1280, 720);
        }

        public Engine Engine { get; }
        public UiModule Ui { get; }
        public SceneNode Canvas { get; }

        /// <summary>
        /// Two processed frames, press then release at one point, since a click needs both. The
        /// release flag is cleared afterwards so that the shared input state does not carry it into
        /// a later call.
        /// </summary>
        public void Tap(Vec2 at)
        {
            var input = Engine.Input;
            input.PointerPosition = at;
            (input.PointerPressed, input.PointerHeld, input.PointerReleased) = (true, true, false);
            Ui.Process(input);
            (input.PointerPressed, input.PointerHeld, input.PointerReleased) = (false, false, true);
            Ui.Process(input);
            input.PointerReleased = false;
        }
    }

    // Dialog (stretched, Counter) / Ok (button 200x64 in the middle whose authored click adds 1 to the dialog's
    // Counter) and Sound (toggle near the bottom).
    private static NodeTemplate DialogPrefab()
    {
        var root = new SceneNode("Dialog");
        root.AddComponent<UiRect>().StretchOverParent();
        root.AddComponent<Counter>();

        var ok = new SceneNode("Ok");
        ok.SetParent(root, keepWorld: false);
        var okRect = ok.AddComponent<UiRect>();
        okRect.SizeDelta = new Vec2(200, 64);
        ok.AddComponent<UiImage>();
        var button = ok.AddComponent<UiButton>();
        button.OnClick.Entries.Add(new EventListEntry { TargetPath = "", ComponentType = "Counter", MethodName = "Add", Argument = EventArgument.Of(1) });
        // Bind returns the problems it found; an empty result proves that the entry resolves on
        // the prototype before any copies are made from it.
        Assert.Equal([], button.OnClick.Bind(root));

        var sound = new SceneNode("Sound");
        sound.SetParent(root, keepWorld: false);
        var soundRect = sound.AddComponent<UiRect>();
        soundRect.AnchorMin = soundRect.AnchorMax = new Vec2(0.5f, 0f);
        soundRect.AnchoredPosition = new Vec2(0, 100);
        sound.AddComponent<UiImage>();
        sound.AddComponent<UiToggle>();
        return new NodeTemplate(root, "screens/dialog");
    }

    /// <summary>
    /// The anchors give each copy one half of the 1280 wide window, so the centred Ok buttons sit
    /// at x = 320 and x = 960. Taps on the right copy must leave the left copy and the prototype
    /// untouched, which fails if copies share a bound target or a listener list.
    /// </summary>
    [Fact]
    public void Each_copy_of_a_ui_prefab_is_laid_out_at_once_and_clicks_only_its_own_targets_and_listeners()
    {
        var live = new Live();
        var prefab = DialogPrefab();
        var left = live.Engine.Instantiate(prefab, live.Canvas);
        left.GetComponent<UiRect>()!.AnchorMax = new Vec2(0.5f, 1f);
        var right = live.Engine.Instantiate(prefab, live.Canvas);
        right.GetComponent<UiRect>()!.AnchorMin = new Vec2(0.5f, 0f);

        // Placed before any frame ran: world positions are window pixels straight away.
        Assert.Equal(new Vec3(320, 360, 0), left.Find("Ok")!.Position);
        Assert.Equal(new Vec3(960, 360, 0), right.Find("Ok")!.Position);

        int leftListener = 0, leftToggled = 0;
        left.Find("Ok")!.GetComponent<UiButton>()!.OnClick.AddListener(() => leftListener++);
        left.Find("Sound")!.GetComponent<UiToggle>()!.ValueChanged.AddListener(_ => leftToggled++);

        live.Tap(new Vec2(960, 360));
        live.Tap(new Vec2(960, 360));
        live.Tap(new Vec2(960, 100));

        Assert.Equal(0, left.GetComponent<Counter>()!.Total);
        Assert.Equal(2, right.GetComponent<Counter>()!.Total);
        Assert.Equal(0, leftListener);
        Assert.Equal(0, leftToggled);
        Assert.True(right.Find("Sound")!.GetComponent<UiToggle>()!.IsOn);
        Assert.False(left.Find("Sound")!.GetComponent<UiToggle>()!.IsOn);
        Assert.Equal(0, prefab.Prototype.GetComponent<Counter>()!.Total);

        live.Tap(new Vec2(320, 360));
        Assert.Equal(1, left.GetComponent<Counter>()!.Total);
        Assert.Equal(1, leftListener);
    }

    /// <summary>
    /// The clear Backdrop image is the only graphic in the scene, yet the press is counted by the
    /// Counter on its parent. Deactivating the canvas node takes the canvas out of the module, so
    /// the second tap finds nothing and the count stays at 1 until the node is active again.
    /// </summary>
    [Fact]
    public void Canvases_register_while_enabled_and_pointer_down_reaches_live_handlers()
    {
        var live = new Live();
        var surface = live.Engine.CreateNode("TapToStart", live.Canvas);
        surface.AddComponent<UiRect>().StretchOverParent();
        var counter = surface.AddComponent<Counter>();
        live.Engine.CreateNode("Backdrop", surface).AddComponent<UiImage>().Color = Color.Clear;
        Assert.Single(live.Ui.Canvases);

        live.Tap(new Vec2(100, 100));
        Assert.Equal(1, counter.Taps);

        live.Canvas.SetActive(false);
        Assert.Empty(live.Ui.Canvases);
        live.Tap(new Vec2(100, 100));
        Assert.Equal(1, counter.Taps);

        live.Canvas.SetActive(true);
        live.Tap(new Vec2(100, 100));
        Assert.Equal(2, counter.Taps);
    }
}

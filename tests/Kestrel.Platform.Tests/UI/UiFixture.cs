/*
 * Gives the UI tests a canvas they can drive by hand, without an engine. UiFixture builds the root
 * node, canvas and raycaster, registers the canvas with a module, and offers helpers that add
 * rectangles and feed pointer frames through Process. RecordingHost stands on the engine's side of
 * the module and keeps the pointer-down nodes and error messages for the tests to read.
 */
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;
using Kestrel.Platform.UI;
namespace Kestrel.Platform.Tests.UI;

/// <summary>Records what the UI asks of the engine.</summary>
internal sealed class RecordingHost : IUiHost
{
    public List<SceneNode> PointerDowns { get; } = [];
    public List<string> Errors { get; } = [];

    /// <summary>Off for allocation measurements (the lists themselves would grow).</summary>
    public bool Recording { get; set; } = true;

    public void NotifyPointerDown(SceneNode node, PointerEvent pointer)
    {
        if (Recording) PointerDowns.Add(node);
    }

    public void LogError(string message)
    {
        if (Recording) Errors.Add(message);
    }
}

/// <summary>A canvas with a raycaster on a plain node tree (no engine), and helpers to add boxes and run frames.</summary>
internal sealed class UiFixture
{
    /// <summary>
    /// Pass a module to put several canvases in one UI, and pass its host along with it: otherwise
    /// Host is a new recorder that the shared module does not report to.
    /// </summary>
    public UiFixture(int width = 1280, int height = 720, UiModule? module = null, RecordingHost? host = null, int sortOrder = 0, string name = "Canvas")
    {
        Host = host ?? new RecordingHost();
        Ui = module ?? new UiModule(Host);
        // This size reaches the module through Process; a test that calls UpdateLayout itself
        // gives the size there.
        Input = new InputState { ScreenWidth = width, ScreenHeight = height };
        Root = new SceneNode(name);
        Canvas = Root.AddComponent<UiCanvas>();
        Canvas.SortOrder = sortOrder;
        Raycaster = Root.AddComponent<UiRaycaster>();
        Ui.AddCanvas(Canvas);
    }

    public RecordingHost Host { get; }
    public UiModule Ui { get; }
    public InputState Input { get; }
    public SceneNode Root { get; }
    public UiCanvas Canvas { get; }
    public UiRaycaster Raycaster { get; }

    public static SceneNode Child(string name, SceneNode parent)
    {
        var n = new SceneNode(name);
        n.SetParent(parent, keepWorld: false);
        return n;
    }

    /// <summary>
    /// A null parent means the canvas root.
    /// </summary>
    public SceneNode Node(string name, SceneNode? parent, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        var n = Child(name, parent ?? Root);
        var r = n.AddComponent<UiRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = anchoredPosition;
        r.SizeDelta = sizeDelta;
        return n;
    }

    /// <summary>An image of the given size centred at (x, y) reference pixels from the parent's bottom left.</summary>
    public SceneNode Box(string name, float x, float y, float width, float height, SceneNode? parent = null)
    {
        // Both anchors sit on the parent's bottom left corner, so the size delta is the full size,
        // and the middle pivot makes (x, y) the centre.
        var n = Node(name, parent, Vec2.Zero, Vec2.Zero, new Vec2(0.5f), new Vec2(x, y), new Vec2(width, height));
        n.AddComponent<UiImage>();
        return n;
    }

    /// <summary>
    /// One call is one frame. All three flags are written each time, so nothing is left over from
    /// the frame before.
    /// </summary>
    public void Frame(Vec2 position, bool pressed = false, bool held = false, bool released = false)
    {
        Input.PointerPosition = position;
        Input.PointerPressed = pressed;
        Input.PointerHeld = held;
        Input.PointerReleased = released;
        Ui.Process(Input);
    }

    public void Idle(Vec2 position) => Frame(position);
    /// <summary>
    /// The frame of a press also counts as held, while the frame of a release does not.
    /// </summary>
    public void Press(Vec2 position) => Frame(position, pressed: true, held: true);
    public void Hold(Vec2 position) => Frame(position, held: true);
    public void Release(Vec2 position) => Frame(position, released: true);
}

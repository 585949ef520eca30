using System.Reflection;
using Kestrel.Platform.Core;
using Kestrel.Platform.Input;

namespace Kestrel.Platform.UI;

/// <summary>
/// Runs the UI once per frame, right after input is read (<see cref="Process"/>): lays out the canvases when
/// the window or a rectangle changed, raycasts a press into the canvases (highest sort order first), sends
/// pointer-down to the node that handles it, tracks the pressed button or toggle and clicks it when the
/// release comes over the same one. <see cref="BuildDrawList"/> gives the renderer what to draw.
/// Canvases register themselves when enabled in a live scene; tests add them with <see cref="AddCanvas"/>.
/// </summary>
public sealed class UiModule : IEngineModule
{
    private readonly IUiHost _host;
    private readonly Action<string> _logError;
    private readonly List<UiCanvas> _canvases = [];
    private readonly List<UiCanvas> _roots = [];
    private readonly UiDrawList _drawList = new();
    private readonly Dictionary<Type, bool> _pointerHandlerTypes = [];

    private int _width;
    private int _height;
    private PixelRect? _safeArea;
    private bool _forceLayout = true;

    private SceneBehaviour? _pressed;
    private bool _pressEnded;

    public UiModule(IUiHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _logError = _host.LogError;
    }

    public UiModule(Engine engine) : this(new EngineUiHost(engine))
    {
    }

    /// <summary>The UI module added to <paramref name="engine"/>, if any.</summary>
    public static UiModule? Find(Engine? engine)
    {
        if (engine is null) return null;
        var modules = engine.Modules;
        for (int i = 0; i < modules.Count; i++)
            if (modules[i] is UiModule ui) return ui;
        return null;
    }

    /// <summary>Registered canvases (root and nested), in registration order.</summary>
    public IReadOnlyList<UiCanvas> Canvases => _canvases;

    /// <summary>True when the pointer is over a raycast target of any canvas (as of the last <see cref="Process"/>).</summary>
    public bool PointerOverUi { get; private set; }

    /// <summary>
    /// True from the frame a press landed on the UI up to and including the frame it was released: the game
    /// leaves that press, its hold and its release alone.
    /// </summary>
    public bool PressConsumedByUi { get; private set; }

    /// <summary>The button or toggle the current press started on, if any.</summary>
    public SceneBehaviour? PressedSelectable => _pressed;

    /// <summary>The part of the window free of notches and rounded corners; null is the whole window.</summary>
    public PixelRect? SafeArea
    {
        get => _safeArea;
        set { _safeArea = value; _forceLayout = true; }
    }

    public void AddCanvas(UiCanvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        if (_canvases.Contains(canvas)) return;
        _canvases.Add(canvas);
        canvas.InvalidateLayout();
    }

    public void RemoveCanvas(UiCanvas canvas)
    {
        _canvases.Remove(canvas);
        _roots.Remove(canvas);
        if (_pressed is not null && IsUnder(_pressed.Node, canvas.Node)) CancelPress();
    }

    /// <summary>Recomputes the rectangles of every root canvas whose window size or layout changed; true if any was.</summary>
    public bool UpdateLayout(int width, int height)
    {
        bool force = _forceLayout || width != _width || height != _height;
        _width = width;
        _height = height;
        _forceLayout = false;
        var safe = _safeArea ?? new PixelRect(0, 0, width, height);
        bool any = false;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsAlive || !canvas.IsRoot) continue;
            if (!force && !UiLayout.CanvasNeedsLayout(canvas, width, height)) continue;
            UiLayout.LayoutCanvas(canvas, width, height, safe);
            any = true;
        }
        SortRoots();
        return any;
    }

    /// <summary>The node of the topmost raycast target under <paramref name="position"/> (window pixels) on any canvas, or null.</summary>
    public SceneNode? Raycast(Vec2 position)
    {
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = UiRaycast.InTree(_roots[i], position);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The button or toggle a press at <paramref name="position"/> (window pixels) would go to, or null.</summary>
    public SceneBehaviour? SelectableAt(Vec2 position) => FindSelectable(Raycast(position));

    /// <summary>What to draw this frame, in order; the list is reused and valid until the next call.</summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        _drawList.Build(_roots);
        return _drawList.Items;
    }

    /// <summary>One frame of UI: layout, then the pointer's press, hold and release.</summary>
    void IEngineModule.AfterInput(InputState input) => Process(input);

    public void Process(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        UpdateLayout(input.ScreenWidth, input.ScreenHeight);

        if (_pressEnded)
        {
            PressConsumedByUi = false;
            _pressEnded = false;
        }

        Vec2 position = input.PointerPosition;
        SceneNode? hit = Raycast(position);

        if (input.PointerPressed)
        {
            if (_pressed is not null) CancelPress();
            PressConsumedByUi = hit is not null;
            if (hit is not null) BeginPress(hit, position);
            // Pointer-down handlers may have changed the UI under the pointer.
            hit = Raycast(position);
        }

        if (_pressed is not null)
        {
            bool over = !IsGone(_pressed) && ReferenceEquals(FindSelectable(hit), _pressed);
            if (_pressed is UiButton button) button.IsPressed = over && button.Interactable && (input.PointerHeld || input.PointerReleased);
        }

        if (input.PointerReleased)
        {
            var pressed = _pressed;
            CancelPress();
            if (pressed is not null && !IsGone(pressed) && ReferenceEquals(FindSelectable(hit), pressed)) Fire(pressed);
            _pressEnded = true;
        }
        else if (!input.PointerHeld && !input.PointerPressed && _pressed is not null)
        {
            // The release was never seen (focus lost): drop the press without a click.
            CancelPress();
            _pressEnded = true;
        }

        PointerOverUi = hit is not null;
    }

    private void BeginPress(SceneNode hit, Vec2 position)
    {
        var handler = FindHandler(hit);
        if (handler is null) return;
        _host.NotifyPointerDown(handler, new PointerEvent(position));
        var selectable = SelectableOn(handler);
        if (selectable is not null && !IsGone(selectable)) _pressed = selectable;
    }

    private void Fire(SceneBehaviour selectable)
    {
        switch (selectable)
        {
            case UiButton button: button.Click(_logError); break;
            case UiToggle toggle: toggle.Toggle(_logError); break;
        }
    }

    private void CancelPress()
    {
        if (_pressed is UiButton button) button.IsPressed = false;
        _pressed = null;
    }

    private static bool IsGone(SceneBehaviour b) => !b.IsAlive || !b.IsActiveAndEnabled;

    /// <summary>The nearest node from <paramref name="hit"/> upwards with a button, a toggle or a pointer-down handler.</summary>
    private SceneNode? FindHandler(SceneNode hit)
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            var components = n.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.IsActiveAndEnabled) continue;
                if (c is UiButton or UiToggle || HandlesPointerDown(c)) return n;
            }
            if (n.GetComponent<UiCanvas>() is { IsRoot: true }) return null;
        }
        return null;
    }

    private static SceneBehaviour? FindSelectable(SceneNode? hit)
    {
        for (var n = hit; n is not null; n = n.Parent)
        {
            var s = SelectableOn(n);
            if (s is not null) return s;
        }
        return null;
    }

    private static SceneBehaviour? SelectableOn(SceneNode node)
    {
        var components = node.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiButton or UiToggle && components[i].IsActiveAndEnabled) return components[i];
        return null;
    }

    private bool HandlesPointerDown(SceneBehaviour behaviour)
    {
        // A behaviour in a live engine had its hooks read when it joined, so a press looks nothing up.
        if (behaviour.Engine is not null) return (behaviour.Hooks & BehaviourHooks.PointerDown) != 0;
        var type = behaviour.GetType();
        if (_pointerHandlerTypes.TryGetValue(type, out bool handles)) return handles;
        var method = type.GetMethod(nameof(SceneBehaviour.OnPointerDown), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
            [typeof(PointerEvent).MakeByRefType()]);
        handles = method is not null && method.DeclaringType != typeof(SceneBehaviour);
        _pointerHandlerTypes[type] = handles;
        return handles;
    }

    private void SortRoots()
    {
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsAlive && c.IsRoot) _roots.Add(c);
        }
        // Stable insertion sort: equal sort orders keep registration order.
        for (int i = 1; i < _roots.Count; i++)
        {
            var c = _roots[i];
            int j = i - 1;
            while (j >= 0 && _roots[j].SortOrder > c.SortOrder)
            {
                _roots[j + 1] = _roots[j];
                j--;
            }
            _roots[j + 1] = c;
        }
    }

    private static bool IsUnder(SceneNode? node, SceneNode root)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (ReferenceEquals(n, root)) return true;
        return false;
    }

    void IEngineModule.OnDestroyed(SceneBehaviour behaviour)
    {
        if (behaviour is UiCanvas canvas) RemoveCanvas(canvas);
        if (ReferenceEquals(behaviour, _pressed)) CancelPress();
    }
}

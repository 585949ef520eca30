using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>How a canvas maps its reference pixels to the window.</summary>
public enum UiScaleMode
{
    /// <summary>One reference pixel is <see cref="UiCanvas.ScaleFactor"/> window pixels, whatever the window size.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is fitted to the window by width, height or a blend of both.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Root of a UI tree drawn over the 3D view. A root canvas (one with no canvas above it) covers the window;
/// a canvas inside another one is laid out like any other UI node and only adds its own enabled flag and
/// raycaster. Disabling a canvas hides its whole tree and takes it out of raycasts.
/// </summary>
public sealed class UiCanvas : SceneBehaviour
{
    private Vec2 _referenceResolution = new(1280f, 720f);
    private UiScaleMode _scaleMode = UiScaleMode.ScaleWithScreenSize;
    private float _match = 0.5f;
    private float _scaleFactor = 1f;

    // Results of the last pass of this canvas as a root, and the module it is registered with.
    [NotCloned] private UiFrame _frame;
    [NotCloned] private bool _laidOut;
    [NotCloned] private int _laidOutWidth;
    [NotCloned] private int _laidOutHeight;
    [NotCloned] private int _writtenVersion;
    [NotCloned] private UiModule? _module;

    /// <summary>Root canvases are drawn in ascending order; the highest is on top and raycast first.</summary>
    public int SortOrder { get; set; }

    public Vec2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0 && value.Y > 0)) throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution needs a positive width and height.");
            _referenceResolution = value;
            _laidOut = false;
        }
    }

    public UiScaleMode ScaleMode
    {
        get => _scaleMode;
        set { _scaleMode = value; _laidOut = false; }
    }

    /// <summary>0 fits the reference width to the window, 1 the height; values between blend the two (logarithmically).</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set { _match = Math.Clamp(float.IsFinite(value) ? value : 0.5f, 0f, 1f); _laidOut = false; }
    }

    /// <summary>Window pixels per reference pixel in <see cref="UiScaleMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0 && float.IsFinite(value))) throw new ArgumentOutOfRangeException(nameof(value), value, "A scale factor must be positive.");
            _scaleFactor = value;
            _laidOut = false;
        }
    }

    /// <summary>Window pixels per reference pixel as of the last layout pass (1 before it).</summary>
    public float Scale => _laidOut ? _frame.Scale.X : 1f;

    /// <summary>The window rectangle this canvas covered in the last layout pass.</summary>
    public PixelRect PixelRect => new(0, 0, _laidOutWidth, _laidOutHeight);

    /// <summary>The canvas's size in reference pixels (window size divided by the scale).</summary>
    public Vec2 Size => _frame.Local.Size;

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    public bool IsRoot => Node is not null && (Node.Parent?.GetComponentInParent<UiCanvas>()) is null;

    /// <summary>The raycaster on the same node, if any.</summary>
    public UiRaycaster? Raycaster => Node?.GetComponent<UiRaycaster>();

    /// <summary>Window pixels per reference pixel for a window of the given size.</summary>
    public float ComputeScale(int width, int height)
    {
        if (_scaleMode == UiScaleMode.ConstantPixelSize) return _scaleFactor;
        if (width <= 0 || height <= 0) return 1f;
        float logWidth = MathF.Log2(width / _referenceResolution.X);
        float logHeight = MathF.Log2(height / _referenceResolution.Y);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * _match);
    }

    internal UiFrame Frame => _frame;
    internal bool HasRootFrame => _laidOut;

    /// <summary>The safe area (window pixels) used by the last pass.</summary>
    [field: NotCloned]
    internal PixelRect LastSafeArea { get; set; }

    internal bool NeedsLayout(int width, int height) =>
        !_laidOut || width != _laidOutWidth || height != _laidOutHeight || Node.TransformVersion != _writtenVersion;

    internal void InvalidateLayout() => _laidOut = false;

    /// <summary>Covers the window and places the canvas node so that world positions below it are window pixels.</summary>
    internal UiFrame LayoutAsRoot(int width, int height)
    {
        float s = ComputeScale(width, height);
        var size = new Vec2(width / s, height / s);
        _frame = new UiFrame(new PixelRect(0, 0, size.X, size.Y), size * 0.5f, new Vec2(s), Vec2.Zero);

        var centre = new Vec3(width * 0.5f, height * 0.5f, 0f);
        if (Node.Parent is null)
        {
            centre.Z = Node.LocalPosition.Z;
            if (Node.LocalPosition != centre) Node.LocalPosition = centre;
            var scale = new Vec3(s, s, 1f);
            if (Node.LocalScale != scale) Node.LocalScale = scale;
        }
        else
        {
            Vec3 parentScale = Node.Parent.LossyScale;
            var scale = new Vec3(SafeDiv(s, parentScale.X), SafeDiv(s, parentScale.Y), Node.LocalScale.Z);
            if (Node.LocalScale != scale) Node.LocalScale = scale;
            Node.Position = centre;
        }

        _laidOutWidth = width;
        _laidOutHeight = height;
        _writtenVersion = Node.TransformVersion;
        _laidOut = true;
        return _frame;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    protected internal override void OnEnabled()
    {
        _module ??= Engine?.UI;
        _module?.AddCanvas(this);
    }

    protected internal override void OnDisabled() => _module?.RemoveCanvas(this);
}

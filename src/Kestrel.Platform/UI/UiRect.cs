using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.UI;

/// <summary>
/// Layout of a UI node inside its parent's rectangle. The anchors are fractions of the parent's rectangle
/// (0,0 bottom left, 1,1 top right); <see cref="AnchoredPosition"/> places the pivot relative to the anchor
/// reference point and <see cref="SizeDelta"/> is the size beyond the anchors' span, both in reference pixels
/// of the canvas. <see cref="OffsetMin"/>/<see cref="OffsetMax"/> are the same data seen as edge offsets.
/// <para>
/// The layout owns the node's local position: after a pass the node sits at its pivot, so world positions of
/// UI nodes are window pixels (origin bottom left). Moving the node's transform (a tween, a screen mover,
/// setting its world position) moves the rectangle: the next pass folds the move into the anchored position.
/// The node's local scale scales the rectangle and its children about the pivot; rotation is ignored.
/// </para>
/// </summary>
public sealed class UiRect : SceneBehaviour
{
    private Vec2 _anchorMin = new(0.5f);
    private Vec2 _anchorMax = new(0.5f);
    private Vec2 _pivot = new(0.5f);
    private Vec2 _anchoredPosition;
    private Vec2 _sizeDelta = new(100f, 100f);

    // Results of the last pass and what it wrote to the node; a copy is laid out afresh.
    [NotCloned] private UiFrame _frame;
    [NotCloned] private PixelRect _screenRect;
    [NotCloned] private bool _laidOut;
    [NotCloned] private bool _dirty = true;
    [NotCloned] private Vec3 _writtenLocal;
    [NotCloned] private int _writtenVersion;
    [NotCloned] private SceneNode? _parentSeen;

    public Vec2 AnchorMin
    {
        get => _anchorMin;
        set { SyncFromTransform(); _anchorMin = value; Invalidate(); }
    }

    public Vec2 AnchorMax
    {
        get => _anchorMax;
        set { SyncFromTransform(); _anchorMax = value; Invalidate(); }
    }

    /// <summary>Point of the rectangle, in fractions of its size, that the position refers to and scaling is about.</summary>
    public Vec2 Pivot
    {
        get => _pivot;
        set { SyncFromTransform(); _pivot = value; Invalidate(); }
    }

    public Vec2 AnchoredPosition
    {
        get { SyncFromTransform(); return _anchoredPosition; }
        set { SyncFromTransform(); _anchoredPosition = value; Invalidate(); }
    }

    public Vec2 SizeDelta
    {
        get => _sizeDelta;
        set { SyncFromTransform(); _sizeDelta = value; Invalidate(); }
    }

    /// <summary>Bottom-left corner relative to the lower-left anchor. Setting it keeps <see cref="OffsetMax"/>.</summary>
    public Vec2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            SyncFromTransform();
            Vec2 max = _anchoredPosition + _sizeDelta * (Vec2.One - _pivot);
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            Invalidate();
        }
    }

    /// <summary>Top-right corner relative to the upper-right anchor. Setting it keeps <see cref="OffsetMin"/>.</summary>
    public Vec2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vec2.One - _pivot);
        set
        {
            SyncFromTransform();
            Vec2 min = _anchoredPosition - _sizeDelta * _pivot;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            Invalidate();
        }
    }

    /// <summary>Stretches the rectangle over its parent: anchors (0,0)-(1,1), pivot in the middle, no offsets.</summary>
    public void StretchOverParent()
    {
        SyncFromTransform();
        _anchorMin = Vec2.Zero;
        _anchorMax = Vec2.One;
        _pivot = new Vec2(0.5f);
        _anchoredPosition = Vec2.Zero;
        _sizeDelta = Vec2.Zero;
        Invalidate();
    }

    /// <summary>The rectangle in window pixels (origin bottom left), node scales applied, as of the last layout pass.</summary>
    public PixelRect Rect => _screenRect;

    /// <summary>The rectangle in canvas units (reference pixels from the canvas's bottom left), before node scales.</summary>
    public PixelRect LocalRect => _frame.Local;

    /// <summary>Window pixels per canvas unit here: canvas scale times the node scales down to this node.</summary>
    public Vec2 PixelScale => _frame.Scale;

    /// <summary>False until the rectangle has been computed once under a canvas.</summary>
    public bool IsLaidOut => _laidOut;

    internal UiFrame Frame => _frame;

    internal bool IsCurrent => _laidOut && !_dirty && Node.TransformVersion == _writtenVersion && ReferenceEquals(Node.Parent, _parentSeen);

    protected internal override void OnCreated() => UiLayout.Refresh(this);

    private void Invalidate()
    {
        _dirty = true;
        if (Node is not null) UiLayout.Refresh(this);
    }

    /// <summary>Folds a move of the node's transform since the last pass into the anchored position.</summary>
    private void SyncFromTransform()
    {
        if (!_laidOut || Node is null || Node.TransformVersion == _writtenVersion) return;
        Vec3 now = Node.LocalPosition;
        _anchoredPosition += new Vec2(now.X - _writtenLocal.X, now.Y - _writtenLocal.Y);
        _writtenLocal = now;
        _writtenVersion = Node.TransformVersion;
        _dirty = true;
    }

    internal void SetSafeAnchors(Vec2 anchorMin, Vec2 anchorMax)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchoredPosition = Vec2.Zero;
        _sizeDelta = Vec2.Zero;
    }

    /// <summary>Computes this rectangle inside <paramref name="parent"/> and places the node at its pivot.</summary>
    internal UiFrame Layout(in UiFrame parent)
    {
        SyncFromTransform();
        PixelRect p = parent.Local;
        Vec2 anchorLow = p.Min + p.Size * _anchorMin;
        Vec2 anchorHigh = p.Min + p.Size * _anchorMax;
        Vec2 size = anchorHigh - anchorLow + _sizeDelta;
        Vec2 pivotPoint = anchorLow + (anchorHigh - anchorLow) * _pivot + _anchoredPosition;
        Vec2 min = pivotPoint - size * _pivot;

        Vec3 nodeScale = Node.LocalScale;
        var (scale, offset) = parent.ScaledAbout(new Vec2(nodeScale.X, nodeScale.Y), pivotPoint);
        _frame = new UiFrame(new PixelRect(min.X, min.Y, size.X, size.Y), pivotPoint, scale, offset);
        _screenRect = _frame.ScreenRect;

        Vec2 local = pivotPoint - parent.Pivot;
        Vec3 current = Node.LocalPosition;
        if (current.X != local.X || current.Y != local.Y) Node.LocalPosition = new Vec3(local.X, local.Y, current.Z);
        MarkWritten();
        return _frame;
    }

    /// <summary>The rectangle of a node that also carries the root canvas: it is the canvas.</summary>
    internal void SetDriven(in UiFrame frame)
    {
        _frame = frame;
        _screenRect = frame.ScreenRect;
        MarkWritten();
    }

    private void MarkWritten()
    {
        _writtenLocal = Node.LocalPosition;
        _writtenVersion = Node.TransformVersion;
        _parentSeen = Node.Parent;
        _laidOut = true;
        _dirty = false;
    }
}

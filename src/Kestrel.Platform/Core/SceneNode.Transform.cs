/*
 * Keeps the local position, rotation and scale as the source values and derives the world matrix
 * and world rotation from them on demand. A local setter stores its value and calls
 * MarkWorldDirty, which flags the node and its subtree; the next world read goes through
 * UpdateWorld, which brings the parent up to date first. World setters convert into the parent's
 * space and then use the local setters. SetParent validates a move, swaps the links and, if asked,
 * recomputes the local values so that the node stays in place.
 */
using System.Numerics;

namespace Kestrel.Platform.Core;

public sealed partial class SceneNode
{
    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkWorldDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        // Normalized because the products and inverses taken from it assume a unit quaternion; the
        // Euler, world and RotateLocal paths end here too.
        set { _localRotation = Quat.Normalize(value); MarkWorldDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkWorldDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (0..360), applied z, then x, then y.</summary>
    public Vec3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { UpdateWorld(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            // Inverted anew on each read, not cached, so a caller converting many points does
            // better to keep the result in a local.
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>World position.</summary>
    public Vec3 Position
    {
        get { UpdateWorld(); return _localToWorld.Translation; }
        set
        {
            // With a parent at (10, 0, 0), unrotated and scaled by 2, a world position of (14, 0,
            // 0) is stored as (2, 0, 0).
            LocalPosition = _parent is null ? value : Vec3.Transform(value, _parent.WorldToLocal);
        }
    }

    /// <summary>World rotation.</summary>
    public Quat Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            // World rotation is parent * local, so the parent's inverse must stand on the left to
            // leave the local part.
            LocalRotation = _parent is null ? value : Quat.Inverse(_parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees (0..360).</summary>
    public Vec3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vec3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vec3 Forward => Vec3.Transform(Vec3.UnitZ, Rotation);
    public Vec3 Right => Vec3.Transform(Vec3.UnitX, Rotation);
    public Vec3 Up => Vec3.Transform(MathX.Up, Rotation);

    /// <summary>
    /// Points take scale and translation, directions only rotation: for an unrotated node at (10,
    /// 0, 0) with scale 2, (1, 0, 0) becomes (12, 0, 0) as a point and stays (1, 0, 0) as a
    /// direction.
    /// </summary>
    public Vec3 TransformPoint(Vec3 local) => Vec3.Transform(local, LocalToWorld);
    public Vec3 InverseTransformPoint(Vec3 world) => Vec3.Transform(world, WorldToLocal);
    public Vec3 TransformDirection(Vec3 local) => Vec3.Transform(local, Rotation);
    public Vec3 InverseTransformDirection(Vec3 world) => Vec3.Transform(world, Quat.Inverse(Rotation));

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>Rotates by <paramref name="degrees"/> about an axis given in the node's own space.</summary>
    public void RotateLocal(Vec3 axis, float degrees) =>
        LocalRotation = _localRotation * Quat.CreateFromAxisAngle(Vec3.Normalize(axis), degrees * MathX.Deg2Rad);

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (or to the root). With <paramref name="keepWorld"/> the
    /// world position, rotation and (approximately) scale stay as they were.
    /// </summary>
    public void SetParent(SceneNode? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // Two prototypes both have a null engine and pass, so prefab trees can be rearranged.
        if (parent is not null && !ReferenceEquals(parent.Engine, Engine))
            throw new InvalidOperationException(Engine is null
                ? $"Prototype node '{Path}' cannot join the scene under '{parent.Path}'; instantiate it instead."
                : $"'{Path}' cannot move under '{parent.Path}', which is not a node of the same scene.");
        if (!IsAlive) throw new InvalidOperationException($"'{Path}' has been destroyed; it cannot be re-parented.");
        if (parent is not null && !parent.IsAlive) throw new InvalidOperationException($"'{parent.Path}' has been destroyed; '{Path}' cannot move under it.");
        // Starts at the new parent itself, so a node cannot be its own parent either. A cycle
        // would leave recursive walks such as Path and ActiveInHierarchy without an end.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{Path}' cannot become a child of its own descendant '{parent!.Path}'.");

        // Read before the links change, since all four values depend on the old ancestors.
        bool wasActive = ActiveInHierarchy;
        Vec3 worldPos = Position;
        Quat worldRot = Rotation;
        Vec3 worldScale = LossyScale;

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);

        if (keepWorld)
        {
            if (parent is null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vec3.Transform(worldPos, parent.WorldToLocal);
                _localRotation = Quat.Normalize(Quat.Inverse(parent.Rotation) * worldRot);
                // World scale is a product per axis, so dividing undoes it: world scale 6 under a
                // parent of 2 gives a local 3.
                Vec3 ps = parent.LossyScale;
                _localScale = new Vec3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
            }
        }
        MarkWorldDirty();
        // Comes last, when links and transform agree; the earlier active state is passed along
        // because the old parent can no longer be reached from here.
        Engine?.OnNodeReparented(this, wasActive);
    }

    /// <summary>Grows whenever this node's world transform may have changed; lets followers (physics bodies) detect moves cheaply.</summary>
    internal int TransformVersion { get; private set; }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, so 6 over 0 gives 6 and not infinity.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void MarkWorldDirty()
    {
        // Counted before the early return, so a second write with no world read in between still
        // raises this node's version.
        TransformVersion++;
        if (_worldDirty) return;
        _worldDirty = true;
        // A clean node has clean ancestors, so every descendant of a dirty node is dirty already.
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        // Vectors multiply from the left, so scale applies first, then rotation, then translation,
        // and the parent's matrix after that.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix cleans the parent first, and so on up to the root. This
            // upholds the rule MarkWorldDirty relies on, that a clean node has clean ancestors.
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quat.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }
}

using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>
/// A virtual camera. Among the enabled rigs on active nodes the one with the highest <see cref="Priority"/>
/// (the most recently enabled on a tie) drives the view; switching blends over <see cref="BlendTime"/>.
/// Without targets the rig looks along its node's forward from its node's position. With a follow target it
/// keeps the offset to the target it had when the target was set; with a look-at target it aims at it.
/// </summary>
public sealed class CameraRig : SceneBehaviour
{
    private SceneNode? _follow;
    private bool _followOffsetKnown;
    private Vec3 _followOffset;
    [NotCloned] private Vec3 _followPosition;
    [NotCloned] private bool _followPositionKnown;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 35f;

    /// <summary>
    /// On screens narrower than this aspect (16:9 by default) the view widens vertically so the stage's
    /// width still fits; 0 keeps the vertical field of view on every screen.
    /// </summary>
    public float FitAspect { get; set; } = 16f / 9f;

    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;

    public int Priority { get; set; } = 10;

    /// <summary>Shows this rig's view mirrored left to right.</summary>
    public bool MirrorHorizontal { get; set; }

    /// <summary>Seconds of the blend when this rig takes over the view.</summary>
    public float BlendTime { get; set; } = 0.3f;

    /// <summary>Node the rig aims at (its world position plus <see cref="LookAtOffset"/>), or null to use the node's rotation.</summary>
    public SceneNode? LookAt { get; set; }

    public Vec3 LookAtOffset { get; set; }

    /// <summary>Node the rig follows, keeping the offset it had when the target was set; null stays at the node's position.</summary>
    public SceneNode? Follow
    {
        get => _follow;
        set
        {
            if (ReferenceEquals(_follow, value)) return;
            _follow = value;
            _followOffsetKnown = false;
            _followPositionKnown = false;
        }
    }

    /// <summary>Seconds to close most of the distance to the follow position (0 = rigid).</summary>
    public float FollowDamping { get; set; }

    /// <summary>Offset to the follow target; set it to override the one captured when the target was set.</summary>
    public Vec3 FollowOffset
    {
        get => _followOffset;
        set { _followOffset = value; _followOffsetKnown = true; }
    }

    /// <summary>Shakes the view briefly when this rig (or any) drives it; strength 1 is a firm jolt.</summary>
    public void AddImpulse(float strength) => PendingImpulse += MathF.Max(0f, strength);

    [field: NotCloned]
    internal float PendingImpulse { get; set; }

    // Bookkeeping of the camera brain: when this rig was last seen enabled, and the order of enabling.
    [NotCloned] internal long LastActiveFrame = -2;
    [NotCloned] internal long ActivationStamp;

    /// <summary>Called by the camera brain when the rig starts to drive the view: damping starts from the goal.</summary>
    internal void OnTakeOver() => _followPositionKnown = false;

    /// <summary>Where the rig wants the view this frame, in game coordinates.</summary>
    public CameraView ComputeView(float deltaTime)
    {
        Vec3 position = Node.Position;
        if (_follow is { IsAlive: true } target)
        {
            if (!_followOffsetKnown)
            {
                _followOffset = position - target.Position;
                _followOffsetKnown = true;
            }
            Vec3 goal = target.Position + _followOffset;
            if (!_followPositionKnown || FollowDamping <= 0f || deltaTime <= 0f) _followPosition = goal;
            else _followPosition = Vec3.Lerp(_followPosition, goal, 1f - MathF.Exp(-3f * deltaTime / FollowDamping));
            _followPositionKnown = true;
            position = _followPosition;
        }

        Vec3 forward;
        Vec3 up;
        if (LookAt is { IsAlive: true } look)
        {
            forward = look.Position + LookAtOffset - position;
            up = MathX.Up;
            if (forward.LengthSquared() < 1e-10f) forward = Node.Forward;
        }
        else
        {
            Quat r = Node.Rotation;
            forward = Vec3.Transform(Vec3.UnitZ, r);
            up = Vec3.Transform(MathX.Up, r);
        }
        return new CameraView(position, forward, up, FieldOfView, NearClip, FarClip) { MinAspect = FitAspect, MirrorHorizontal = MirrorHorizontal };
    }
}

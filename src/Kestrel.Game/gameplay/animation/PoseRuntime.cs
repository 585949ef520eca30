using Kestrel.Platform.Animation;
using Kestrel.Platform.Core;
namespace Modules.Kestrel.Animations;

/// <summary>Per-character state of a <see cref="CharacterPosePlayer"/>: rest pose, blend weights, clocks and the pose being built.</summary>
internal sealed class PoseRuntime
{
    public const int Idle = 0, Walk = 1, Dance = 2, Sad = 3, Hostage = 4, BaseCount = 5;

    public PoseRuntime(CharacterPosePlayer owner) => Owner = owner;

    public readonly CharacterPosePlayer Owner;
    public bool Registered;
    public bool WarnedUnbound;
    public AnimationController? Controller;

    public bool Captured;
    public readonly SceneNode?[] Parts = new SceneNode?[CharacterPosePlayer.PartCount];
    public readonly Quat[] Rest = new Quat[CharacterPosePlayer.PartCount];
    public Vec3 HipsRestPosition;
    public Vec3 SpineRestScale = Vec3.One;

    public readonly float[] Weights = [1f, 0f, 0f, 0f, 0f];
    public float AimWeight;
    public float Time;
    public float WalkPhase;
    public float DancePhase;
    public float RecoilLeft;
    public float AttackLeft;

    public bool AimHeld;
    public Quat SpineHandoffFrom = Quat.Identity;
    public float SpineHandoff = 1f;

    // The pose being built this frame: Euler offsets per part (degrees), hips shift, spine breathing.
    public readonly Vec3[] Offsets = new Vec3[CharacterPosePlayer.PartCount];
    public readonly Vec3[] Scratch = new Vec3[CharacterPosePlayer.PartCount];
    public Vec3 HipsOffset;
    public float SpineScale = 1f;
}

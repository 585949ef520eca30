namespace Modules.Kestrel.Animations;

/// <summary>The parts a <see cref="CharacterPosePlayer"/> poses, as indices into its tables.</summary>
internal enum PosePart
{
    Hips,
    Spine,
    Head,
    UpperArmL,
    UpperArmR,
    LowerArmL,
    LowerArmR,
    UpperLegL,
    UpperLegR,
    LowerLegL,
    LowerLegR,
}

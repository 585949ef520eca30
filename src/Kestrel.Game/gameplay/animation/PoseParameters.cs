/*
 * Hashes the parameter names once into the ids used to read a controller, and declares those same
 * names on it. The pose player calls DeclareOn when it binds a controller, before evaluating a
 * pose from it. A parameter added here needs both an id field and a declaration under the same
 * name.
 */
using Kestrel.Platform.Animation;
namespace Modules.Kestrel.Animations;

/// <summary>The controller parameters a <see cref="CharacterPosePlayer"/> reads, with their ids.</summary>
internal static class PoseParameters
{
    public static readonly int WalkSpeed = AnimationController.StringToHash(AnimatorNames.WalkSpeed);
    public static readonly int RandomFloat = AnimationController.StringToHash(AnimatorNames.RandomFloat);
    public static readonly int RandomSpeed = AnimationController.StringToHash(AnimatorNames.RandomSpeed);
    public static readonly int Aim = AnimationController.StringToHash(AnimatorNames.Aim);
    public static readonly int Dance = AnimationController.StringToHash(AnimatorNames.Dance);
    public static readonly int Sad = AnimationController.StringToHash(AnimatorNames.Sad);
    /// <summary>
    /// The sad pose answers to "sad" and "Sad"; these are separate parameters with their own ids,
    /// so setting one leaves the other unchanged.
    /// </summary>
    public static readonly int SadCapital = AnimationController.StringToHash(AnimatorNames.SadCapital);
    public static readonly int IsHostage = AnimationController.StringToHash(AnimatorNames.IsHostage);
    public static readonly int Shoot = AnimationController.StringToHash(AnimatorNames.Shoot);
    public static readonly int DoShot = AnimationController.StringToHash(AnimatorNames.DoShot);
    public static readonly int Attack = AnimationController.StringToHash(AnimatorNames.Attack);

    /// <summary>Declares on <paramref name="controller"/> whichever of these it lacks.</summary>
    /// <remarks>Declaring again with the same kind keeps the value; a content declaration of another kind is reported.</remarks>
    public static void DeclareOn(AnimationController controller)
    {
        controller.DeclareParameter(AnimatorNames.WalkSpeed, AnimatorParameterKind.Float, 0f);
        controller.DeclareParameter(AnimatorNames.RandomFloat, AnimatorParameterKind.Float, 0f);
        // Starts at 1, unlike the others, because the breathing and dance rates are given for that
        // pace: at 1 the default BreathRate of 0.3 means 0.3 breaths per second.
        controller.DeclareParameter(AnimatorNames.RandomSpeed, AnimatorParameterKind.Float, 1f);
        // The initial value is passed as a float for bools and triggers too; 0 leaves the flag
        // down.
        controller.DeclareParameter(AnimatorNames.Aim, AnimatorParameterKind.Bool, 0f);
        controller.DeclareParameter(AnimatorNames.Dance, AnimatorParameterKind.Bool, 0f);
        controller.DeclareParameter(AnimatorNames.Sad, AnimatorParameterKind.Bool, 0f);
        controller.DeclareParameter(AnimatorNames.SadCapital, AnimatorParameterKind.Bool, 0f);
        controller.DeclareParameter(AnimatorNames.IsHostage, AnimatorParameterKind.Bool, 0f);
        controller.DeclareParameter(AnimatorNames.Shoot, AnimatorParameterKind.Trigger, 0f);
        controller.DeclareParameter(AnimatorNames.DoShot, AnimatorParameterKind.Trigger, 0f);
        controller.DeclareParameter(AnimatorNames.Attack, AnimatorParameterKind.Trigger, 0f);
    }
}

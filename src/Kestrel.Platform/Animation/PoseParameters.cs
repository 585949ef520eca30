/*
 * Hashes each parameter name once, when the type is initialised, so that per-frame reads can pass
 * an int id instead of a string. DeclareOn registers the same names with their kinds and defaults
 * on a controller. The names stand as separate literals in the two lists, so a name changed in one
 * must be changed in the other, or the id will look up a parameter that was not declared here.
 */
namespace Kestrel.Platform.Animation;

/// <summary>The controller parameters a <see cref="CharacterPosePlayer"/> reads, with their ids.</summary>
internal static class PoseParameters
{
    public static readonly int WalkSpeed = AnimationController.StringToHash("WalkSpeed");
    public static readonly int RandomFloat = AnimationController.StringToHash("RandomFloat");
    public static readonly int RandomSpeed = AnimationController.StringToHash("RandomSpeed");
    public static readonly int Aim = AnimationController.StringToHash("aim");
    public static readonly int Dance = AnimationController.StringToHash("dance");
    public static readonly int Sad = AnimationController.StringToHash("sad");
    /// <summary>
    /// Differs from the id above only in the case of the first letter. Both spellings are declared
    /// as separate Bool parameters, so setting one is not a substitute for setting the other.
    /// </summary>
    public static readonly int SadCapital = AnimationController.StringToHash("Sad");
    public static readonly int IsHostage = AnimationController.StringToHash("isHostage");
    public static readonly int Shoot = AnimationController.StringToHash("shoot");
    public static readonly int DoShot = AnimationController.StringToHash("DoShot");
    public static readonly int Attack = AnimationController.StringToHash("Attack");

    /// <summary>Declares on <paramref name="controller"/> whichever of these it lacks.</summary>
    public static void DeclareOn(AnimationController controller)
    {
        Declare(controller, "WalkSpeed", AnimatorParameterKind.Float, 0f);
        Declare(controller, "RandomFloat", AnimatorParameterKind.Float, 0f);
        // The one default that is not 0: a controller on which nothing sets RandomSpeed reads 1.
        Declare(controller, "RandomSpeed", AnimatorParameterKind.Float, 1f);
        Declare(controller, "aim", AnimatorParameterKind.Bool, 0f);
        Declare(controller, "dance", AnimatorParameterKind.Bool, 0f);
        Declare(controller, "sad", AnimatorParameterKind.Bool, 0f);
        Declare(controller, "Sad", AnimatorParameterKind.Bool, 0f);
        Declare(controller, "isHostage", AnimatorParameterKind.Bool, 0f);
        Declare(controller, "shoot", AnimatorParameterKind.Trigger, 0f);
        Declare(controller, "DoShot", AnimatorParameterKind.Trigger, 0f);
        Declare(controller, "Attack", AnimatorParameterKind.Trigger, 0f);
    }

    // Declaring again with the same kind keeps the value; a content declaration of another kind is reported.
    private static void Declare(AnimationController controller, string name, AnimatorParameterKind kind, float defaultValue) =>
        controller.DeclareParameter(name, kind, defaultValue);
}

namespace Modules.Kestrel.Animations;

/// <summary>
/// The animator parameter names the game writes and the character rig reads; content declares the same
/// names on its controllers and state triggers. Hash one with <c>AnimationController.StringToHash</c>.
/// </summary>
public static class AnimatorNames
{
    // Character rig: locomotion, variety and moods.
    public const string WalkSpeed = "WalkSpeed";
    public const string RandomFloat = "RandomFloat";
    public const string RandomFloat2 = "RandomFloat2";
    public const string RandomSpeed = "RandomSpeed";
    public const string RandomSpeed2 = "RandomSpeed2";
    public const string RandomInt = "RandomInt";
    public const string Even = "Even";
    public const string Dance = "dance";
    public const string Sad = "sad";

    /// <summary>The enemies' spelling of <see cref="Sad"/>; the rig reads both.</summary>
    public const string SadCapital = "Sad";

    public const string IsHostage = "isHostage";
    public const string Gunner = "Gunner";

    // Character rig: actions.
    public const string Aim = "aim";
    public const string Shoot = "shoot";
    public const string DoShot = "DoShot";
    public const string Attack = "Attack";

    // The tied character and her ring.
    public const string Untied = "Untied";
    public const string Landed = "Landed";
    public const string Dead = "Dead";
    public const string Activated = "activated";

    // Shark and button.
    public const string SharkAttack = "attack";
    public const string SharkDeath = "death";
    public const string Press = "Press";
}

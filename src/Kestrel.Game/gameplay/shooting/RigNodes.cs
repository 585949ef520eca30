using Modules.ViewHub;

namespace Modules.Kestrel.Shooting;

/// <summary>
/// The step both aiming transitions share: the rig slides between rest (0) and aimed (1). A rig without its
/// nodes stays where it is; the template said so when it spawned.
/// </summary>
internal static class RigNodes
{
    /// <summary>Refuses a transition time of zero or less: the slide would never finish.</summary>
    public static void CheckTransitionTime(float seconds, string name, string paramName)
    {
        if (!(seconds > 0f))
            throw new ArgumentException($"AimingConfig.{name} must be above 0 seconds (it is {seconds}).", paramName);
    }

    /// <summary>
    /// Moves the transition by <paramref name="step"/> and places the rig's root along the aim offset; true
    /// once it has run past either end, with the root put exactly at that end. False, and nothing moved, for
    /// a rig without its nodes.
    /// </summary>
    public static bool Slide(in AimingTarget target, ref AimTransition transition, in StageView view, float step)
    {
        if (view.Node is not { } node || target.AimingRoot is not { } root) return false;
        transition.Duration += step;
        if (transition.Duration > 1f)
        {
            root.Position = node.Position + target.AimOffset;
            return true;
        }
        if (transition.Duration < 0f)
        {
            root.Position = node.Position;
            return true;
        }
        root.Position = node.Position + target.AimOffset * transition.Duration;
        return false;
    }
}

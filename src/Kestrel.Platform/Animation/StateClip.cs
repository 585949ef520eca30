namespace Kestrel.Platform.Animation;

/// <summary>
/// A named state of an <see cref="AnimationController"/>: a length in seconds over which its normalised
/// time runs from 0 to 1, and an optional effect on the node, eased from <see cref="From"/> to
/// <see cref="To"/>. A state with a <see cref="Trigger"/> starts from 0 when that trigger is set
/// (the trigger is consumed).
/// </summary>
public sealed class StateClip
{
    public string Name { get; set; } = "";

    /// <summary>Seconds from normalised time 0 to 1; 0 means the state is at its end at once.</summary>
    public float Length { get; set; } = 1f;

    /// <summary>A looping state starts over each time its normalised time passes a whole number.</summary>
    public bool Loop { get; set; }

    public StateEffect Effect { get; set; }
    public float From { get; set; }
    public float To { get; set; } = 1f;
    public Ease Ease { get; set; } = Ease.Linear;

    /// <summary>Name of a trigger parameter that plays this state; empty for none.</summary>
    public string Trigger { get; set; } = "";
}

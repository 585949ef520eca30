namespace Kestrel.Platform.Animation;

public enum AnimatorParameterKind
{
    Bool,
    Float,
    Int,

    /// <summary>A bool that stays set until something consumes it.</summary>
    Trigger,
}

namespace Kestrel.Platform;

public enum AnimatorParameterKind
{
    Bool,
    Float,
    Int,

    /// <summary>A bool that stays set until something consumes it.</summary>
    Trigger,
}

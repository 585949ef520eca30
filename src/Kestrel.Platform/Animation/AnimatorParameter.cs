using Kestrel.Platform.Core;
namespace Kestrel.Platform.Animation;

/// <summary>
/// One authored parameter of an <see cref="AnimationController"/>. <see cref="Default"/> is a number for
/// every kind: bools and triggers are set when it is not 0; ints take it rounded.
/// </summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterKind Kind { get; set; }
    public float Default { get; set; }
}

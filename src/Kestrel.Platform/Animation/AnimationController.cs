namespace Kestrel.Platform;

/// <summary>Named bool, float, int and trigger parameters read by the pose player; states played by name.</summary>
public sealed class AnimationController : SceneBehaviour
{
}

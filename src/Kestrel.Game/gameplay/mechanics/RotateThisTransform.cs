using Kestrel.Platform.Content;
using Kestrel.Platform.Core;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>Spins its object at a steady rate about its world Euler axes.</summary>
public sealed class RotateThisTransform : SceneBehaviour
{
    /// <summary>Degrees per second about x, y and z.</summary>
    public Vec3 RotationPerSecond;

    [NotCloned] private float _lastRotTime;

    // Counting from creation, not from the start of the game: a prop in a later level starts where it was
    // authored instead of at an angle that depends on how long the game has been running.
    protected override void OnCreated() => _lastRotTime = Engine?.Time.Time ?? 0f;

    protected override void OnUpdate()
    {
        float now = Engine?.Time.Time ?? 0f;
        Node.EulerAngles += RotationPerSecond * (now - _lastRotTime);
        _lastRotTime = now;
    }
}

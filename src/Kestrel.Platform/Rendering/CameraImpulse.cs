using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Rendering;

/// <summary>A camera-shake source on an object (a bomb): firing it shakes whichever camera drives the view.</summary>
public sealed class CameraImpulse : SceneBehaviour
{
    /// <summary>Strength used by <see cref="Fire()"/>; 1 is a firm jolt.</summary>
    public float Strength { get; set; } = 1f;

    public void Fire() => Fire(Strength);

    public void Fire(float strength) => Pending += MathF.Max(0f, strength);

    /// <summary>Strength fired since the camera last took it.</summary>
    [field: NotCloned]
    internal float Pending { get; set; }
}

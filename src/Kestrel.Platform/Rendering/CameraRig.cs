namespace Kestrel.Platform;

/// <summary>A virtual camera; the enabled one drives the view.</summary>
public sealed class CameraRig : SceneBehaviour
{
}

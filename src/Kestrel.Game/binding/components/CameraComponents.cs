using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.CameraUtils;

/// <summary>One entity per registered virtual camera.</summary>
public struct VirtualCamera
{
    public int id;
    public CameraRig? Camera;
}

/// <summary>Request to activate a camera, optionally aiming it at or following <see cref="target"/>.</summary>
public struct SwitchCameraTag
{
    public bool LookAt;
    public bool Follow;
    public SceneNode? target;
    public int CameraId;
}

using Kestrel.Platform.Core;

namespace Modules.CameraUtils;

/// <summary>The scene's virtual cameras by ID.</summary>
public sealed class CameraBindings : SceneBehaviour
{
#pragma warning disable CA1819 // Authored list, as in the scene file.
    public CameraIDEntry?[] Cameras = [];
#pragma warning restore CA1819
}

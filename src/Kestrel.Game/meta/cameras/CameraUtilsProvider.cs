/*
 * Builds the group in which authored cameras become entities at init, so that the switch system
 * can find them by ID on each run.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace Modules.CameraUtils;

/// <summary>Contributes the "CameraUtils" group: camera registration and switching.</summary>
public sealed class CameraUtilsProvider : SceneBehaviour, ISystemsProvider
{
    public const string GroupName = "CameraUtils";

    public CameraBindings? _cameraBindings;

    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        var group = new SystemGroup(world, GroupName);
        // Null bindings register no cameras, and switch requests are then simply removed.
        group.Add(new CamerasInitSystem(_cameraBindings));
        group.Add(new CameraSwitchSystem());
        return group;
    }
}

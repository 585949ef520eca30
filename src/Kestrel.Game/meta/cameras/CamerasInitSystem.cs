using Kestrel.Ecs;

namespace Modules.CameraUtils;

/// <summary>Registers every authored virtual camera as an entity when the world starts.</summary>
public sealed class CamerasInitSystem : IInitSystem
{
    private readonly CameraBindings? _cameraBindings;

    // Set by the group's injection.
    private World _world = null!;

    public CamerasInitSystem(CameraBindings? cameraBindings) => _cameraBindings = cameraBindings;

    public void Init()
    {
        var entries = _cameraBindings?.Cameras;
        if (entries is null) return;
        foreach (var entry in entries)
        {
            if (entry is null) continue;
            ref var camera = ref _world.NewEntity().Get<VirtualCamera>();
            camera.Camera = entry.Camera;
            camera.id = entry.ID;
        }
    }
}

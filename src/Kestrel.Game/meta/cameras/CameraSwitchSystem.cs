using Kestrel.Ecs;

namespace Modules.CameraUtils;

/// <summary>Enables and aims the requested virtual camera and disables every other; the last request of a frame wins.</summary>
public sealed class CameraSwitchSystem : IRunSystem
{
    // Set by the group's injection.
    private Filter<SwitchCameraTag> _filter = null!;
    private Filter<VirtualCamera> _cameras = null!;

    public void Run()
    {
        foreach (var i in _filter)
        {
            ref var request = ref _filter.Get1(i);
            foreach (var c in _cameras)
            {
                ref var camera = ref _cameras.Get1(c);
                var rig = camera.Camera;
                if (rig is null || !rig.IsAlive) continue;
                if (camera.id == request.CameraId)
                {
                    rig.Enabled = true;
                    rig.LookAt = request.LookAt ? request.target : null;
                    rig.Follow = request.Follow ? request.target : null;
                }
                else
                {
                    rig.Enabled = false;
                }
            }
            _filter.GetEntity(i).Del<SwitchCameraTag>();
        }
    }
}

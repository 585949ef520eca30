/*
 * Checks that switch requests turn the right cameras on and aim them. Rig builds an ECS host with
 * three cameras and the systems from CameraUtilsProvider; Request adds an entity with a
 * SwitchCameraTag, a host frame handles it, and Enabled sums up the result as letters. Cameras B
 * and C share ID 2 on purpose, so the tests cover one ID that drives several cameras.
 */
using Kestrel.Ecs;
using Kestrel.Game.Tests.Support;
using Modules.CameraUtils;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Kestrel.Game.Tests.Meta;

public sealed class CameraSwitchTests
{
    private sealed class Rig
    {
        public Rig()
        {
            Host = new EcsTestHost((group, endFrame, main) =>
            {
                var engine = main.Resolve<Engine>()!;
                var bindings = engine.CreateNode("Cameras").AddComponent<CameraBindings>();
                A = engine.CreateNode("A").AddComponent<CameraRig>();
                B = engine.CreateNode("B").AddComponent<CameraRig>();
                C = engine.CreateNode("C").AddComponent<CameraRig>();
                Target = engine.CreateNode("Target");
                bindings.Cameras = [new CameraIDEntry { ID = 1, Camera = A }, new CameraIDEntry { ID = 2, Camera = B }, new CameraIDEntry { ID = 2, Camera = C }];
                var provider = engine.CreateNode("CameraUtils").AddComponent<CameraUtilsProvider>();
                // The bindings must be in place before GetSystems is called, because the systems
                // take their cameras from them.
                provider._cameraBindings = bindings;
                group.Add(provider.GetSystems(group.World, endFrame, main));
            });
        }

        public EcsTestHost Host { get; }
        /// <summary>
        /// The cameras and the target are assigned inside the host's set-up callback, hence the
        /// null! initialisers.
        /// </summary>
        public CameraRig A { get; private set; } = null!;
        public CameraRig B { get; private set; } = null!;
        public CameraRig C { get; private set; } = null!;
        public SceneNode Target { get; private set; } = null!;

        public void Request(int id, bool lookAt, bool follow)
        {
            // Each call makes a new entity, so several requests can wait in the same frame. The
            // ref makes the writes reach the stored component.
            ref var tag = ref Host.World.NewEntity().Get<SwitchCameraTag>();
            tag.CameraId = id;
            tag.target = Target;
            tag.LookAt = lookAt;
            tag.Follow = follow;
        }

        /// <summary>
        /// The letters come in fixed order, so cameras of ID 2 read "BC" whichever was switched
        /// first.
        /// </summary>
        public string Enabled() => string.Concat(A.Enabled ? "A" : "", B.Enabled ? "B" : "", C.Enabled ? "C" : "");
    }

    [Fact]
    public void Every_authored_camera_is_registered_in_order_duplicates_included()
    {
        var rig = new Rig();
        var cameras = rig.Host.World.GetFilter<Filter<VirtualCamera>>();
        // No frame is run first: the cameras are registered while the host is being set up.
        Assert.Equal([1, 2, 2], Enumerable.Range(0, cameras.GetEntitiesCount()).Select(i => cameras.Get1(i).id));
    }

    [Theory]
    [InlineData(1, true, false, "A", true, false)]
    [InlineData(1, false, true, "A", false, true)]
    [InlineData(2, false, false, "BC", false, false)] // both cameras of the ID; targets cleared
    [InlineData(2, true, true, "BC", true, true)]
    [InlineData(9, true, true, "", false, false)]     // unknown ID: everything off
    public void A_request_enables_the_cameras_of_its_id_and_aims_them(int id, bool lookAt, bool follow, string enabled, bool aimed, bool following)
    {
        var rig = new Rig();
        // All cameras get targets beforehand, so a null afterwards proves that the request cleared
        // it and not that it was never set.
        foreach (var cam in new[] { rig.A, rig.B, rig.C }) { cam.LookAt = rig.Target; cam.Follow = rig.Target; }
        rig.Request(id, lookAt, follow);
        rig.Host.Frame();

        Assert.Equal(enabled, rig.Enabled());
        // Aim is checked on enabled cameras alone; for the unknown ID the loop has nothing to
        // visit.
        foreach (var cam in new[] { rig.A, rig.B, rig.C }.Where(c => c.Enabled))
        {
            Assert.Equal(aimed, cam.LookAt is not null);
            Assert.Equal(following, cam.Follow is not null);
        }
    }

    [Fact]
    public void A_request_is_consumed_and_the_last_of_a_frame_wins()
    {
        var rig = new Rig();
        rig.Request(2, false, false);
        // Both requests wait in the same frame. Had the first won, the result would be "BC".
        rig.Request(1, false, false);
        rig.Host.Frame();
        Assert.Equal("A", rig.Enabled());
        Assert.Equal(0, rig.Host.World.GetFilter<Filter<SwitchCameraTag>>().GetEntitiesCount());

        // B is switched on by hand behind the system's back. If the last request were applied
        // again each frame, B would go off and the result would be "A".
        rig.B.Enabled = true; // nothing switches without a new request
        rig.Host.Frame();
        Assert.Equal("AB", rig.Enabled());
    }
}

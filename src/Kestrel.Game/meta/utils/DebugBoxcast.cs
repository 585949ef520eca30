using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

namespace Modules.Utils.StageComponents;

/// <summary>An editing aid for aiming rays: in play it only hides its two marker cubes.</summary>
public sealed class DebugBoxcast : SceneBehaviour
{
    public SceneNode? forwardPoint;
    public SceneNode? cube;
    public SceneNode? cube2;

    [NotCloned] private SceneNode? camera;

    /// <summary>The node of the camera that drew the level when this started, or null.</summary>
    public SceneNode? Camera => camera;

    protected override void OnFirstFrame()
    {
        camera = Engine?.FindComponent<CameraRig>()?.Node;
        cube?.SetActive(false);
        cube2?.SetActive(false);
    }
}

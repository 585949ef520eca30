using Kestrel.Platform.Content;
using Kestrel.Platform.Core;
using Kestrel.Platform.Rendering;

#pragma warning disable CA1050 // Level mechanics live in the global namespace.

/// <summary>
/// Shows its camera's view mirrored left to right while <see cref="FlipHorizontal"/> is set. The drawing flips
/// the projection and the culled face; the aim follows through <see cref="Modules.Kestrel.Systems.MirroredViewSystem"/>.
/// </summary>
public sealed class MirrorFlipCamera : SceneBehaviour
{
    [NotCloned] private CameraRig? camera;
    private bool flipHorizontal;

    public bool FlipHorizontal
    {
        get => flipHorizontal;
        set => flipHorizontal = value;
    }

    // One per game; a game stays on one thread, so headless games on other threads keep their own.
    [ThreadStatic] private static MirrorFlipCamera? _instance;

    /// <summary>The last one created that still exists.</summary>
    public static MirrorFlipCamera? Instance
    {
        get => _instance;
        private set => _instance = value;
    }

    protected override void OnCreated()
    {
        Instance = this;
        camera = Node.GetComponent<CameraRig>();
    }

    // Set before the view of this frame is decided, so that the first frame a rig shows is already mirrored.
    protected override void OnEnabled() => Apply(flipHorizontal);

    protected override void OnLateUpdate() => Apply(flipHorizontal);

    protected override void OnDisabled() => Apply(false);

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void Apply(bool mirrored)
    {
        if (camera is { IsAlive: true } rig) rig.MirrorHorizontal = mirrored;
    }
}

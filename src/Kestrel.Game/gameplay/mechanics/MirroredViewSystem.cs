using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.Systems;

/// <summary>
/// Keeps one <see cref="IsMirroredTag"/> entity while a mirrored view is shown, so that a drag still aims the way
/// it looks on the screen: the aim reads the pointer in screen pixels, which a mirrored view turns round.
/// </summary>
public sealed class MirroredViewSystem : IRunSystem
{
    private World _world = null!;
    private Engine? _engine = null;
    private Filter<IsMirroredTag> _mirrored = null!;

    public void Run()
    {
        // The instance is process-wide; only a mirror in this game's own scene counts.
        bool mirrored = MirrorFlipCamera.Instance is { IsActiveAndEnabled: true, FlipHorizontal: true } mirror
            && (_engine is null || ReferenceEquals(mirror.Engine, _engine));
        if (mirrored != _mirrored.IsEmpty()) return;
        if (mirrored)
        {
            _world.NewEntity().Get<IsMirroredTag>();
            return;
        }
        foreach (var i in _mirrored) _mirrored.GetEntity(i).Destroy();
    }
}

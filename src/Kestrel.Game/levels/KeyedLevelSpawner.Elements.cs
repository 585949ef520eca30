using Kestrel.Platform;

namespace Modules.LevelSpawner;

public sealed partial class KeyedLevelSpawner
{
    // Gives every active view element of the level its entity, in hierarchy order, root first.
    // The view-element binding is not in this tree yet: only the level root gets an entity for now.
#pragma warning disable CA1822, IDE0060 // Filled in with the binding.
    private void SpawnElements(SceneNode instance)
    {
    }
#pragma warning restore CA1822, IDE0060
}

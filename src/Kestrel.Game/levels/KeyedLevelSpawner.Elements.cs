using Modules.ViewHub;
using Kestrel.Platform.Core;

namespace Modules.LevelSpawner;

public sealed partial class KeyedLevelSpawner
{
    // Reused for every level: collecting allocates nothing once it has grown.
    private readonly List<ViewElement> _elements = [];

    /// <summary>Gives every active view element of the level its entity, in hierarchy order, root first.</summary>
    private void SpawnElements(SceneNode instance)
    {
        _elements.Clear();
        instance.GetComponentsInChildren(_elements, includeInactive: false);
        foreach (var element in _elements)
        {
            var entity = _world.NewEntity();
            entity.Get<LevelEntityTag>();
            element.Spawn(entity, _world);
        }
        _elements.Clear();
    }
}

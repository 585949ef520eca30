using Kestrel.Ecs;
using Modules.EventGroup;
using UICoreECS;
using Kestrel.Platform.Content;
using Kestrel.Platform.UI;

namespace Modules.Kestrel.UI;

/// <summary>Tells the player how the level was lost; bound to the fail screen's OnShow.</summary>
public sealed class FailReasonPanel : AUIEntity
{
    public TextLabel? _view;

    [NotCloned] private World? _world;

    public override void Init(World world, Entity screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    public void UpdateView()
    {
        if (_view is not null && _world is not null) _view.Text = RoundFailReasons.Current(_world);
    }
}

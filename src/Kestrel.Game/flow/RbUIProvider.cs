using Kestrel.Ecs;
using Kestrel.Game.Core;
using Modules.Kestrel.UI;
using Kestrel.Platform.Content;

namespace Modules.Kestrel;

/// <summary>The HUD group: level, bullet, tutorial and star drawers, after the gameplay and screen groups.</summary>
[ConfigAsset]
public sealed class RbUIProvider : ISystemsProvider
{
    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        ArgumentNullException.ThrowIfNull(endFrame);
        var group = new SystemGroup(world);
        group.Add(new LevelInfoDrawer());
        group.Add(new BulletsInfoDrawer());
        group.Add(new TutorialController());
        group.Add(new StarsInfoDrawer());
        endFrame.OneFrame<ResetBulletsInfoSignal>().OneFrame<ShowTutorialSignal>();
        return group;
    }
}

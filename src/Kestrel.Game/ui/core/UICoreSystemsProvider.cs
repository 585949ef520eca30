/*
 * Builds the group around one ScreenSwitchSystem, which works on the authored collection and root,
 * and returns it to the caller.
 */
using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>The UI group: screen requests become shown and hidden screens under <see cref="_uiRoot"/>.</summary>
public sealed class UICoreSystemsProvider : SceneBehaviour, ISystemsProvider
{
    public SceneNode? _uiRoot;
    public ScreensCollection? _screens;

    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        ArgumentNullException.ThrowIfNull(endFrame);
        var group = new SystemGroup(world, "UICore");
        group.OneFrame<ScreenUpdateTag>();
        group.Add(new ScreenSwitchSystem(_screens, _uiRoot));
        // ScreenSwitchSystem creates UIUpdate too, but its one-frame handling goes on the caller's
        // end-frame group, hence the null check above.
        endFrame.OneFrame<UIUpdate>();
        return group;
    }
}

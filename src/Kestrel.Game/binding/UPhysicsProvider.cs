using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Content;

namespace Modules.UPhysics;

/// <summary>The physics bridges' place in the frame: no systems, and the contact records last one frame.</summary>
[ConfigAsset]
public sealed class UPhysicsProvider : ISystemsProvider
{
    /// <summary>Authored name of the asset; names the group.</summary>
    public string name = nameof(UPhysicsProvider);

    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        ArgumentNullException.ThrowIfNull(endFrame);
        endFrame.OneFrame<Collidied>().OneFrame<Triggered>();
        return new SystemGroup(world, name);
    }
}

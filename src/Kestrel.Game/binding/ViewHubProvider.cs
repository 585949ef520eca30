using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Content;

namespace Modules.ViewHub;

/// <summary>The view hub's place in the frame: a group without systems.</summary>
[ConfigAsset]
public sealed class ViewHubProvider : ISystemsProvider
{
    /// <summary>Authored name of the asset; names the group.</summary>
    public string name = nameof(ViewHubProvider);

    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems) => new(world, name);
}

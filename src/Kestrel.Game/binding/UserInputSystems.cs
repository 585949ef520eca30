using Kestrel.Ecs;
using Kestrel.Game.Core;
using Kestrel.Platform.Content;

namespace Modules.UserInput;

/// <summary>The user-input module: the tap tracker, and the pointer records last one frame.</summary>
[ConfigAsset]
public sealed class UserInputSystems : ISystemsProvider
{
    /// <summary>Authored name of the asset; names the group.</summary>
    public string name = nameof(UserInputSystems);

    public SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems)
    {
        ArgumentNullException.ThrowIfNull(endFrame);
        endFrame.OneFrame<PointerDown>().OneFrame<PointerClick>().OneFrame<PointerUp>();
        return new SystemGroup(world, name).Add(new TapTrackerSystem());
    }
}

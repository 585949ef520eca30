using Kestrel.Ecs;

namespace Kestrel.Game.Core;

/// <summary>A module's contribution to the game scene's frame: one group of systems.</summary>
public interface ISystemsProvider
{
    /// <summary>
    /// Builds the module's group. One-frame removals (and rarely a system) go into
    /// <paramref name="endFrame"/>, which runs last in every frame; shared objects may be registered for
    /// injection on <paramref name="mainSystems"/>. The returned group (possibly empty) is appended to the
    /// main group by the caller; a provider never adds it there itself.
    /// </summary>
    SystemGroup GetSystems(World world, SystemGroup endFrame, SystemGroup mainSystems);
}

using Kestrel.Ecs;
using Kestrel.Platform.Core;

namespace UICoreECS;

/// <summary>A screen extension: initialised with the world and the screen's entity when its screen is created.</summary>
public abstract class AUIEntity : SceneBehaviour
{
    public abstract void Init(World world, Entity screen);
}

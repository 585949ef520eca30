using Kestrel.Ecs;

namespace Modules.ViewHub;

/// <summary>Something that can make a scene object of its own for an entity.</summary>
public interface IUViewElement
{
    /// <summary>Instantiates a copy of the element's object and binds the copy to <paramref name="entity"/>.</summary>
    void Allocate(Entity entity, World world);
}

using Kestrel.Ecs;
using Modules.Kestrel.UI;
using UICoreECS;

namespace Modules.EventGroup;

/// <summary>Screen requests of the state handlers: all on the main layer.</summary>
public static class ScreenRequest
{
    public static void Show(World world, MainScreens screen) => Show(world, (int)screen);

    /// <summary>Creates a request entity for screen <paramref name="id"/> on the main layer.</summary>
    public static void Show(World world, int id)
    {
        ref var tag = ref world.NewEntity().Get<ShowScreenTag>();
        tag.Layer = (int)Layers.MainLayer;
        tag.ID = id;
    }
}

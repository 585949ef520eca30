using Kestrel.Ecs;
using UICoreECS;

namespace Modules.EventGroup;

/// <summary>Screen requests of the state handlers: all on the main layer.</summary>
public static class ScreenRequest
{
    public const int MainLayer = 0;
    public const int TTS = 0;
    public const int Gameplay = 1;
    public const int Success = 2;
    public const int Fail = 3;

    /// <summary>Hides whatever the layer shows.</summary>
    public const int HideLayer = -100;

    /// <summary>Creates a request entity for screen <paramref name="id"/> on the main layer.</summary>
    public static void Show(World world, int id)
    {
        ref var tag = ref world.NewEntity().Get<ShowScreenTag>();
        tag.Layer = MainLayer;
        tag.ID = id;
    }
}

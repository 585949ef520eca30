using Kestrel.Ecs;
using Modules.EventGroup;
using UICoreECS;
using Kestrel.Platform.Core;

namespace Modules.Kestrel.UI.Shell;

/// <summary>
/// Pausing play: game time stops and the pause panel covers the screen, so no press reaches the aim;
/// resuming gives the old time scale back and hides the overlay layer.
/// </summary>
public static class GamePause
{
    public static bool IsPaused(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return !world.GetFilter<Filter<GamePaused>>().IsEmpty();
    }

    public static void Pause(World world, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (IsPaused(world)) return;
        world.NewEntity().Get<GamePaused>().TimeScale = engine.Time.TimeScale;
        engine.Time.TimeScale = 0f;
        Show(world, OverlayScreens.Pause);
    }

    public static void Resume(World world, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var paused = world.GetFilter<Filter<GamePaused>>();
        if (paused.IsEmpty()) return;
        engine.Time.TimeScale = paused.Get1(0).TimeScale;
        foreach (var i in paused) paused.GetEntity(i).Destroy();
        Show(world, OverlayScreens.None);
    }

    public static void Toggle(World world, Engine engine)
    {
        if (IsPaused(world)) Resume(world, engine);
        else Pause(world, engine);
    }

    /// <summary>Plays the level again from its start, as the fail panel's retry does.</summary>
    public static void Restart(World world, Engine engine)
    {
        Resume(world, engine);
        StateFactory.CreateState<RestartRoundState>(world);
    }

    /// <summary>Leaves the level for the start screen with the level map open, to pick any level reached.</summary>
    public static void Home(World world, Engine engine)
    {
        Restart(world, engine);
        Show(world, OverlayScreens.LevelMap);
    }

    public static void Show(World world, OverlayScreens screen)
    {
        ArgumentNullException.ThrowIfNull(world);
        ref var request = ref world.NewEntity().Get<ShowScreenTag>();
        request.ID = (int)screen;
        request.Layer = (int)Layers.Overlay;
    }
}

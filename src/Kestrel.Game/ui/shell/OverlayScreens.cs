using UICoreECS;

namespace Modules.Kestrel.UI.Shell;

/// <summary>The game's screens on <see cref="Layers.Overlay"/> (pause, settings, the level map); numbered apart from the main screens so an ID alone names one screen.</summary>
public enum OverlayScreens
{
    /// <summary>Asks the overlay layer to hide whatever it shows.</summary>
    None = ScreenSwitchSystem.HideAllID,
    Pause = 10,
    Settings = 11,
    LevelMap = 12,
}

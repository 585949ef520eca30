namespace Modules.Kestrel.UI;

/// <summary>The game's screens on <see cref="Layers.MainLayer"/>.</summary>
public enum MainScreens
{
    TTS = 0,
    Gameplay = 1,
    Success = 2,
    Fail = 3,
}

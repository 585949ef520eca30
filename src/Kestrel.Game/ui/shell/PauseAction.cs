namespace Modules.Kestrel.UI.Shell;

/// <summary>What a button of the pause or settings panel does.</summary>
public enum PauseAction
{
    Pause = 0,
    Resume = 1,
    Restart = 2,
    Quit = 3,
    OpenSettings = 4,
    CloseSettings = 5,
    Home = 6,
}
